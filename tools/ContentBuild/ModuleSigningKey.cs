using System.Security.Cryptography;

namespace ContentBuild;

/// <summary>
/// The key that signs the code modules (ECDSA P-256). A local build makes one the first time and
/// keeps it in a folder that is never committed; only its public half is handed to the game.
/// </summary>
public static class ModuleSigningKey
{
    public static ECDsa LoadOrCreate(string path)
    {
        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        if (File.Exists(path))
        {
            try
            {
                key.ImportFromPem(File.ReadAllText(path));
            }
            catch (Exception e) when (e is CryptographicException or ArgumentException)
            {
                key.Dispose();
                throw new ContentBuildException($"the signing key at {path} is not a PEM ECDSA private key: {e.Message}");
            }

            if (key.KeySize != 256) throw new ContentBuildException($"the signing key at {path} is not a P-256 key");
            return key;
        }

        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temporary = path + ".tmp";
        // Owner-only from the moment the file exists, never readable by others in between.
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var file = new StreamWriter(temporary, System.Text.Encoding.ASCII, options))
        {
            file.Write(key.ExportPkcs8PrivateKeyPem());
        }

        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temporary, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(temporary, path, overwrite: true);
        Console.WriteLine($"ContentBuild: made a new module-signing key at {path} (keep it out of version control)");
        return key;
    }

    /// <summary>A detached signature in the DER form that common signing tools write.</summary>
    public static byte[] Sign(ECDsa key, byte[] module) =>
        key.SignData(module, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
}
