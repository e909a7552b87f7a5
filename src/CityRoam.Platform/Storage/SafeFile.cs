namespace CityRoam.Platform.Storage;

/// <summary>
/// Small records the game keeps beside its preferences (the catalogue, the consent answer, pending purchases):
/// written whole to a temporary file created afresh, flushed, then renamed over the old one, so a full disk or a
/// kill leaves either the old file or the new one, never a partial one, and a link planted under the temporary name
/// is never written through.
/// </summary>
public static class SafeFile
{
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var tmp = path + ".tmp";
        try
        {
            using (var fs = CreateFresh(tmp))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try
            {
                if (File.Exists(tmp) || new FileInfo(tmp).LinkTarget is not null)
                    File.Delete(tmp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // Removed before the next write of the same file.
            }
            throw;
        }
    }

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>Creates a file that must not exist yet; whatever stands under the name (a leftover, a link) is removed first, with a log line.</summary>
    internal static FileStream CreateFresh(string path)
    {
        try
        {
            return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
        }
        catch (IOException) when (File.Exists(path) || new FileInfo(path).LinkTarget is not null)
        {
            var link = new FileInfo(path).LinkTarget;
            Log.Warning(link is null
                ? $"{Path.GetFileName(path)} was left from an earlier write; removed it and writing afresh"
                : $"{Path.GetFileName(path)} was a link to {link}; removed the link (its target is untouched) and writing afresh");
            File.Delete(path);
            return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
        }
    }
}
