namespace Tern.Client.Storage;

internal static class VolumeSpace
{
    /// <summary>
    /// Bytes free for this process on the volume that holds <paramref name="path"/>, which need not
    /// exist yet: the nearest existing folder above it stands for it. Null when that cannot be told.
    /// </summary>
    public static long? FreeBytes(string path)
    {
        try
        {
            var dir = Path.GetFullPath(path);
            while (!Directory.Exists(dir))
            {
                var parent = Path.GetDirectoryName(dir);
                if (parent is null || parent == dir) return null;
                dir = parent;
            }
            return new DriveInfo(dir).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }
}
