using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using Engine;

namespace Platform.HotUpdate;

/// <summary>
/// Stand-in for the hot-update runtime: registers metadata modules (checked to be .NET metadata
/// images) and loads code modules from bytes, so that scene documents find their component types.
/// </summary>
public static class HotUpdateRuntime
{
    private static readonly Dictionary<string, MetadataMode> s_registered = new(StringComparer.OrdinalIgnoreCase);

    static HotUpdateRuntime()
    {
        EngineLoop.WorldReset += () =>
        {
            lock (s_registered) s_registered.Clear();
        };
    }

    /// <summary>Names of the registered metadata modules.</summary>
    public static IReadOnlyCollection<string> RegisteredModules
    {
        get
        {
            lock (s_registered) return s_registered.Keys.ToArray();
        }
    }

    public static MetadataLoadResult LoadMetadataForModule(byte[] image, MetadataMode mode)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (!Enum.IsDefined(mode)) return MetadataLoadResult.InvalidMode;
        if (!TryReadModuleName(image, out var name)) return MetadataLoadResult.BadImageFormat;
        lock (s_registered)
        {
            if (!s_registered.TryAdd(name, mode)) return MetadataLoadResult.AlreadyRegistered;
        }

        return MetadataLoadResult.OK;
    }

    /// <summary>Loads a code module from its image; it stays loaded for the life of the process.</summary>
    public static Assembly LoadModule(byte[] image)
    {
        ArgumentNullException.ThrowIfNull(image);
        return Assembly.Load(image);
    }

    private static bool TryReadModuleName(byte[] image, out string name)
    {
        name = "";
        try
        {
            using var reader = new PEReader(new MemoryStream(image, writable: false));
            if (!reader.HasMetadata) return false;
            var metadata = reader.GetMetadataReader();
            name = metadata.IsAssembly
                ? metadata.GetString(metadata.GetAssemblyDefinition().Name)
                : metadata.GetString(metadata.GetModuleDefinition().Name);
            return name.Length > 0;
        }
        catch (BadImageFormatException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
