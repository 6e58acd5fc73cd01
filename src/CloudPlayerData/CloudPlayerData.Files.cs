using System.Globalization;
using System.Security.Cryptography;
using Engine;
using Platform.Files;
using Platform.GameBackend;

namespace CloudPlayerData;

/// <summary>
/// Named files on the player's entity. A download lists the entity's files and fetches the one with
/// the active name from its pre-signed address; an upload asks for an upload address, PUTs the bytes
/// there and confirms. <see cref="GlobalFileLock"/> counts the steps in flight: each step takes its 1
/// before the step before it gives one back, so it is 0 only while no operation runs.
/// </summary>
public partial class CloudPlayerData
{
    /// <summary>The backend's code for an upload of the entity still pending: abort it, then initiate again.</summary>
    public const int FileOperationPendingCode = 1350;

    public const string FileOperationRefusal =
        "This example overly restricts file operations for safety. Careful consideration must be made when doing multiple file operations in parallel to avoid conflict.";

    /// <summary>Rounds of abort-and-initiate one upload may take; a backend that keeps answering 1350 then fails the upload.</summary>
    public const int MaxPendingAborts = 3;

    public static int GlobalFileLock;
    public static string? ActiveFileName;
    public static byte[]? upLoadData;
    public static byte[]? downLoadData;

    private static int s_pendingAborts;

    // What the public entry point that started the running operation waits for; told once, when the counter is back at 0.
    private static Action<bool>? s_operationEnded;
    private static bool s_operationReachedDestination;

    /// <summary>
    /// Uploads a local file under the name. <paramref name="completeFunc"/> runs once, on the main thread and never
    /// inside this call: true when the backend confirmed the upload; false when the file cannot be read, is larger
    /// than the backend client takes, another file operation is in flight, or any step fails.
    /// </summary>
    public static void UploadFile_Data(string fileName, string localfilePath, Action<bool> completeFunc)
    {
        // Checked before upLoadData is touched: a running upload sends whatever it holds.
        if (GlobalFileLock != 0)
        {
            Refuse(completeFunc, FileOperationRefusal);
            return;
        }

        byte[] bytes;
        try
        {
            bytes = ReadLocalFile(localfilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Refuse(completeFunc, "UploadFile_Data: cannot upload \"" + localfilePath + "\": " + e.Message);
            return;
        }

        upLoadData = bytes;
        UploadFile(fileName);
        s_operationEnded = completeFunc;
    }

    /// <summary>
    /// Downloads the named file and writes it to the local path (whole or not at all). <paramref name="completeFunc"/>
    /// runs once, on the main thread and never inside this call: true when the file was written; false when no stored
    /// file has the name, another file operation is in flight, or any step, the write included, fails.
    /// </summary>
    public static void DownloadFile_Data(ScriptComponent parent, string fileName, string localfilePath, Action<bool> completeFunc)
    {
        if (GlobalFileLock != 0)
        {
            Refuse(completeFunc, FileOperationRefusal);
            return;
        }

        LoadFiles(fileName);
        s_operationEnded = fetched => completeFunc?.Invoke(fetched && WriteLocalFile(localfilePath, downLoadData!));
    }

    private static byte[] ReadLocalFile(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length > GameBackendClient.MaxPlayerFileBytes)
            throw new IOException("the file is larger than " + GameBackendClient.MaxPlayerFileBytes.ToString(CultureInfo.InvariantCulture) + " bytes");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    private static bool WriteLocalFile(string path, byte[] bytes)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error("DownloadFile_Data: cannot write \"" + path + "\": " + e.Message);
            return false;
        }
    }

    private static void Refuse(Action<bool>? completeFunc, string reason)
    {
        Log.Error(reason);
        if (completeFunc is not null) MainThread.Post(() => completeFunc(false));
    }

    private static EntityKey FileEntity => new() { Id = entityId, Type = entityType };

    private static List<string> ActiveFileList => new(1) { ActiveFileName ?? "" };

    /// <summary>Starts a download of the named file into <see cref="downLoadData"/>.</summary>
    internal static void LoadFiles(string fileName)
    {
        RefuseWhileBusy();
        BeginOperation();
        ActiveFileName = fileName;
        GlobalFileLock++;
        GameBackendClient.ListFiles(new ListFilesRequest { Entity = FileEntity }, OnGetFileMeta, OnSharedFailure);
    }

    /// <summary>Starts an upload of <see cref="upLoadData"/> under the name.</summary>
    internal static void UploadFile(string fileName)
    {
        RefuseWhileBusy();
        // Without bytes the upload would replace the stored file with an empty one.
        if (upLoadData is null) throw new InvalidOperationException("There are no bytes to upload: set upLoadData first");
        BeginOperation();
        s_pendingAborts = 0;
        InitiateUpload(fileName);
    }

    private static void InitiateUpload(string fileName)
    {
        RefuseWhileBusy();
        ActiveFileName = fileName;
        GlobalFileLock++;
        GameBackendClient.InitiateFileUploads(new FileUploadsRequest { Entity = FileEntity, FileNames = ActiveFileList }, OnInitFileUpload, OnInitFailed);
        Log.Info("InitiateFileUploads " + fileName);
    }

    private static void RefuseWhileBusy()
    {
        if (GlobalFileLock != 0) throw new InvalidOperationException(FileOperationRefusal);
    }

    private static void OnGetFileMeta(ListFilesResult result)
    {
        var files = result.Metadata;
        Log.Info("Loading " + (files?.Count ?? 0).ToString(CultureInfo.InvariantCulture) + " files");
        if (files is not null)
        {
            foreach (var entry in files.Values)
            {
                if (entry is not null && string.Equals(entry.FileName, ActiveFileName, StringComparison.Ordinal)) GetActualFile(entry);
            }
        }

        Release();
    }

    private static void GetActualFile(FileMetadata fileData)
    {
        GlobalFileLock++;
        GameBackendClient.DownloadFileBytes(fileData.DownloadUrl, bytes =>
        {
            if (Mismatch(fileData, bytes) is { } reason)
            {
                // Bytes that are not the listed file never replace the last download, nor the local file.
                Log.Error("GET " + GameBackendClient.PrintableFileAddress(fileData.DownloadUrl) + ": " + reason);
            }
            else
            {
                downLoadData = bytes;
                s_operationReachedDestination = true;
            }

            Release();
        }, OnTransferFailed);
    }

    /// <summary>Why the fetched bytes are not the file the listing describes, where it gives a size or a checksum; null when they match.</summary>
    private static string? Mismatch(FileMetadata fileData, byte[] bytes)
    {
        if (fileData.Size is { } size && size != bytes.LongLength)
            return "the answer has " + bytes.LongLength.ToString(CultureInfo.InvariantCulture) + " bytes, the listing "
                + size.ToString(CultureInfo.InvariantCulture);
        if (!string.IsNullOrEmpty(fileData.Checksum)
            && !string.Equals(fileData.Checksum, Convert.ToHexStringLower(MD5.HashData(bytes)), StringComparison.OrdinalIgnoreCase))
            return "the answer's MD5 is not the listing's checksum";
        return null;
    }

    private static void OnInitFileUpload(InitiateFileUploadsResult response)
    {
        var detail = response.UploadDetails is { Count: > 0 } details ? details[0] : null;
        if (detail is null)
        {
            // The pending initiation is aborted by the next upload's 1350 answer.
            Log.Error("InitiateFileUploads answered no upload address for " + ActiveFileName);
            Release();
            return;
        }

        GlobalFileLock++;
        GameBackendClient.UploadFileBytes(detail.UploadUrl, upLoadData, FinalizeUpload, OnTransferFailed);
        Release();
        Log.Info("PUT " + GameBackendClient.PrintableFileAddress(detail.UploadUrl));
    }

    private static void FinalizeUpload(byte[] data)
    {
        GlobalFileLock++;
        GameBackendClient.FinalizeFileUploads(new FileUploadsRequest { Entity = FileEntity, FileNames = ActiveFileList }, OnUploadSuccess, OnSharedFailure);
        Release();
        Log.Info("FinalizeFileUploads " + ActiveFileName);
    }

    private static void OnUploadSuccess(FinalizeFileUploadsResult result)
    {
        Log.Info("File upload success: " + ActiveFileName);
        s_operationReachedDestination = true;
        Release();
    }

    private static void OnInitFailed(BackendError error)
    {
        Log.Info("OnInitFailed Error: " + error.Name + " error.GenerateErrorReport: " + error.GenerateErrorReport());
        if (error.Code != FileOperationPendingCode || s_pendingAborts >= MaxPendingAborts)
        {
            OnSharedFailure(error);
            return;
        }

        s_pendingAborts++;
        GlobalFileLock++;
        GameBackendClient.AbortFileUploads(new FileUploadsRequest { Entity = FileEntity, FileNames = ActiveFileList }, OnAbortSuccess, OnSharedFailure);
        Release();
        Log.Info("AbortFileUploads " + ActiveFileName);
    }

    private static void OnAbortSuccess(AbortFileUploadsResult result)
    {
        // Back at 0 only for the moment before the new initiation: the operation goes on.
        GlobalFileLock--;
        InitiateUpload(ActiveFileName ?? "");
        Log.Info("AbortFileUploads success");
    }

    private static void OnTransferFailed(string error)
    {
        Log.Info(error);
        Release();
    }

    private static void OnSharedFailure(BackendError error)
    {
        Log.Error(error.GenerateErrorReport());
        Release();
    }

    private static void BeginOperation()
    {
        s_operationEnded = null;
        s_operationReachedDestination = false;
    }

    /// <summary>Gives back one step's 1; at 0 the operation has ended and whoever waits for it is told.</summary>
    private static void Release()
    {
        GlobalFileLock--;
        if (GlobalFileLock != 0) return;
        var ended = s_operationEnded;
        s_operationEnded = null;
        ended?.Invoke(s_operationReachedDestination);
    }

    private static void ResetFiles()
    {
        GlobalFileLock = 0;
        ActiveFileName = null;
        upLoadData = null;
        downLoadData = null;
        s_pendingAborts = 0;
        s_operationEnded = null;
        s_operationReachedDestination = false;
    }
}
