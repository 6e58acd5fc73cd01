using System.Reflection;
using System.Reflection.Emit;
using System.Security.Cryptography;
using System.Text;

namespace TestSupport.Boot;

/// <summary>Small code modules made on the spot, their cipher and their signatures, as the content build makes them.</summary>
public static class ModuleImages
{
    public const string Key = "0123456789abcdef";
    public const string Iv = "fedcba9876543210";

    /// <summary>A module with one empty script component type, so a scene can name it.</summary>
    public static byte[] GameplayModule(string assemblyName, string componentTypeName)
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName(assemblyName), typeof(object).Assembly);
        var module = builder.DefineDynamicModule(assemblyName);
        var type = module.DefineType(componentTypeName, TypeAttributes.Public | TypeAttributes.Class, typeof(Engine.ScriptComponent));
        type.DefineDefaultConstructor(MethodAttributes.Public);
        type.CreateType();
        using var stream = new MemoryStream();
        builder.Save(stream);
        return stream.ToArray();
    }

    /// <summary>A module with no types: stands in for a metadata module.</summary>
    public static byte[] MetadataModule(string assemblyName)
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName(assemblyName), typeof(object).Assembly);
        builder.DefineDynamicModule(assemblyName);
        using var stream = new MemoryStream();
        builder.Save(stream);
        return stream.ToArray();
    }

    public static byte[] Encrypt(byte[] plain, string key = Key, string iv = Iv)
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        aes.IV = Encoding.UTF8.GetBytes(iv);
        return aes.EncryptCbc(plain, aes.IV, PaddingMode.PKCS7);
    }

    public static (ECDsa Signer, string PublicKeyPem) NewSigningKey()
    {
        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (key, key.ExportSubjectPublicKeyInfoPem());
    }

    /// <summary>A detached signature in the DER form that common signing tools write.</summary>
    public static byte[] Sign(ECDsa signer, byte[] module) =>
        signer.SignData(module, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
}
