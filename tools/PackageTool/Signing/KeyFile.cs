using System.Runtime.InteropServices;
using System.Text;

namespace PackageTool.Signing;

/// <summary>
/// Writes a private key file: readable by its owner only from the first byte, on disk before it gets its
/// name, and never over an existing file, so a key in use is never replaced and a crash leaves either no
/// key or a whole one.
/// </summary>
public static class KeyFile
{
    /// <summary>Writes <paramref name="pem"/> to <paramref name="path"/>; false when a file of that name already exists.</summary>
    public static bool TryCreate(string path, string pem)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        CreateFolder(folder);
        var temp = Path.Combine(folder, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(Encoding.ASCII.GetBytes(pem));
                stream.Flush(flushToDisk: true);
            }
            return PublishOnce(temp, full);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>Owner-only for a folder the tool makes; an existing folder is left as it is.</summary>
    public static void CreateFolder(string folder)
    {
        if (Directory.Exists(folder)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>Gives <paramref name="temp"/> the name <paramref name="path"/> unless that name exists, atomically.</summary>
    private static bool PublishOnce(string temp, string path)
    {
        if (OperatingSystem.IsWindows())
        {
            try
            {
                File.Move(temp, path, overwrite: false);
                return true;
            }
            catch (IOException) when (File.Exists(path))
            {
                return false;
            }
        }
        // A hard link fails atomically when the name exists, where a check and a rename would race.
        if (link(temp, path) == 0) return true;
        var errno = Marshal.GetLastPInvokeError();
        if (File.Exists(path)) return false;
        throw new IOException($"The key cannot be stored in '{path}' (error {errno}).");
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int link(string oldPath, string newPath);
}
