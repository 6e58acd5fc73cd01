using System.Runtime.InteropServices;

namespace Brivanta.SDK;

/// <summary>
/// Entry points of the SDK's native companion library. Each is bound by name on its first call
/// and kept bound afterwards; a missing library or entry point surfaces then as the runtime's
/// not-found error.
/// </summary>
public static class BrivantaExternal
{
    public const string BrivantaDll = "brivanta_Android";

    /// <summary>Hands the credentials text to the library; false stops the SDK's initialisation.</summary>
    [DllImport(BrivantaDll, EntryPoint = "InitSDK", CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    public static extern bool InitSDK([MarshalAs(UnmanagedType.LPUTF8Str)] string? init_json);

    /// <summary>
    /// Signs a report text; the answer is a NUL-terminated 8-bit text owned by the library until
    /// it is handed to <see cref="FreeMemory"/>, or zero when the library holds no credentials.
    /// </summary>
    [DllImport(BrivantaDll, EntryPoint = "GetReportMD5", CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern IntPtr GetReportMD5([MarshalAs(UnmanagedType.LPUTF8Str)] string? init_json, int instance_id);

    [DllImport(BrivantaDll, EntryPoint = "Destroy", CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void Destroy();

    [DllImport(BrivantaDll, EntryPoint = "FreeMemory", CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    public static extern void FreeMemory(IntPtr ptr);
}
