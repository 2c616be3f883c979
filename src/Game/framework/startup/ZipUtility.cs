using Engine.Logging;
using Engine.Storage;
using ICSharpCode.SharpZipLib.Zip;

namespace Game.Framework.Startup;

/// <summary>Hears what an unpack does. Every call is skipped when an unpack has no observer.</summary>
public abstract class UnzipObserver
{
    /// <summary>Asked before an entry is written; false skips it.</summary>
    public abstract bool AcceptEntry(ZipEntry entry);

    /// <summary>After a file entry is written.</summary>
    public abstract void EntryWritten(ZipEntry entry);

    /// <summary>Once, at the end.</summary>
    public abstract void Finished(bool success);
}

/// <summary>Unpacks zip archives, with or without a password, into a folder.</summary>
public static class ZipUtility
{
    public const string LogPrefix = "[ZipUtility.UnzipFile]: ";
    private const int CopyBytes = 1024;

    /// <summary>
    /// Unpacks the archive at <paramref name="zipFilePath"/>. Every failure is logged, reported to the observer as
    /// <c>Finished(false)</c> and returns false; the password never appears in the log.
    /// </summary>
    public static bool UnzipFile(string? zipFilePath, string? outputPath, string? password = null, UnzipObserver? observer = null)
    {
        outputPath = outputPath?.Replace('\\', '/');
        if (string.IsNullOrEmpty(zipFilePath) || string.IsNullOrEmpty(outputPath))
        {
            Log.Error(LogPrefix + (string.IsNullOrEmpty(zipFilePath) ? "no archive path" : $"no output folder for {zipFilePath}"));
            observer?.Finished(false);
            return false;
        }
        FileStream file;
        try { file = File.OpenRead(zipFilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error(LogPrefix + e.Message);
            observer?.Finished(false);
            return false;
        }
        using (file) return UnzipFile(file, outputPath, password, observer);
    }

    /// <summary>
    /// Unpacks the archive read from <paramref name="input"/> (left open). An entry whose name would leave the
    /// output folder stops the unpack; a file cut short by a failure is removed.
    /// </summary>
    public static bool UnzipFile(Stream? input, string? outputPath, string? password = null, UnzipObserver? observer = null)
    {
        bool ok = input != null && !string.IsNullOrEmpty(outputPath) && Unpack(input, outputPath.Replace('\\', '/'), password, observer);
        if (input == null || string.IsNullOrEmpty(outputPath))
            Log.Error(LogPrefix + (input == null ? "no archive stream" : "no output folder"));
        observer?.Finished(ok);
        return ok;
    }

    private static bool Unpack(Stream input, string outputPath, string? password, UnzipObserver? observer)
    {
        string? writing = null;
        string entryName = "";
        try
        {
            Directory.CreateDirectory(outputPath);
            var root = Path.GetFullPath(outputPath);
            using var zip = new ZipInputStream(input) { IsStreamOwner = false };
            if (!string.IsNullOrEmpty(password)) zip.Password = password;
            var buffer = new byte[CopyBytes];
            ZipEntry? entry;
            while ((entry = zip.GetNextEntry()) != null)
            {
                entryName = entry.Name;
                if (string.IsNullOrEmpty(entryName)) continue;
                if (observer != null && !observer.AcceptEntry(entry)) continue;
                // A backslash separates folders as a slash does; the name must then stay inside the folder.
                var name = entryName.Replace('\\', '/');
                var relative = entry.IsDirectory ? name.TrimEnd('/') : name;
                if (!SafePath.TryResolve(root, relative, out var target))
                {
                    Log.Error(LogPrefix + $"entry '{entryName}' would be written outside {outputPath}; unpack stopped");
                    return false;
                }
                if (entry.IsDirectory)
                {
                    Directory.CreateDirectory(target);
                    continue;
                }
                var dir = Path.GetDirectoryName(target);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                writing = target;
                long written = 0;
                using (var output = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    int n;
                    while ((n = zip.Read(buffer, 0, CopyBytes)) > 0)
                    {
                        output.Write(buffer, 0, n);
                        written += n;
                    }
                }
                if (entry.Size >= 0 && written != entry.Size)
                    throw new InvalidDataException($"the archive ends after {written} of {entry.Size} bytes");
                writing = null;
                observer?.EntryWritten(entry);
            }
            return true;
        }
        catch (Exception e)
        {
            if (writing != null)
            {
                try { File.Delete(writing); }
                catch (IOException) { }
            }
            var where = entryName.Length > 0 ? $" (entry '{entryName}')" : "";
            Log.Error(LogPrefix + e.GetType().Name + ": " + e.Message + where);
            return false;
        }
    }
}
