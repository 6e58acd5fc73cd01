using System.Runtime.InteropServices;

namespace Engine.Desktop.Tests;

public sealed class LibrarySymbolsTests
{
    private static nint Export(string name) =>
        NativeLibrary.GetExport(NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null), name);

    [Fact]
    public void Functions_of_the_window_library_are_found_by_name_at_their_loaded_address_and_a_wrong_anchor_or_name_finds_nothing()
    {
        var anchor = Export("GetWindowHandle");
        var found = new nint[3];

        // An exported function shows where the table leads: to the address the loader gave it.
        Assert.True(LibrarySymbols.TryFind(anchor, "GetWindowHandle", ["InitWindow", "glfwSetKeyCallback", "glfwSetCharCallback"], found));
        Assert.Equal(Export("InitWindow"), found[0]);
        Assert.All(found, address => Assert.NotEqual(0, address));
        Assert.Equal(3, found.Distinct().Count());

        Assert.False(LibrarySymbols.TryFind(Export("InitWindow"), "GetWindowHandle", ["glfwSetKeyCallback"], found));
        Assert.False(LibrarySymbols.TryFind(anchor, "GetWindowHandle", ["glfwNoSuchFunction"], found));
    }
}
