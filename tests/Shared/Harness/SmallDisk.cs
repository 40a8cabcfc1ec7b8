using System.Diagnostics;

namespace Plorvex.Testing;

/// <summary>
/// A real file system of a few hundred kilobytes (a tmpfs mounted on a folder of its own) to fill up and free again,
/// for what the game does on a full disk. Mounting needs root (CI runs as root); <see cref="TryMount"/> says why
/// it could not, for the test to skip with.
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private readonly string _parent;

    private SmallDisk(string parent, string path)
    {
        _parent = parent;
        Path = path;
    }

    /// <summary>The mounted folder.</summary>
    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>A fresh tmpfs of <paramref name="kilobytes"/> KiB, or null with the reason it could not be mounted.</summary>
    public static SmallDisk? TryMount(int kilobytes, out string whyNot)
    {
        whyNot = string.Empty;
        if (!OperatingSystem.IsLinux())
        {
            whyNot = "a small tmpfs can only be mounted on Linux";
            return null;
        }
        var parent = Directory.CreateTempSubdirectory("plorvex-disk-").FullName;
        // Another account may run the game on it.
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }
        System.IO.File.SetUnixFileMode(parent, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
            | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        var path = Directory.CreateDirectory(System.IO.Path.Combine(parent, "disk")).FullName;
        var (exit, output) = Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", path);
        if (exit != 0)
        {
            Directory.Delete(parent, recursive: true);
            whyNot = $"mounting a tmpfs is not allowed here (needs root): {output.Trim()}";
            return null;
        }
        return new SmallDisk(parent, path);
    }

    /// <summary>
    /// Fills what is left of the disk with a file named <paramref name="name"/>, then gives back
    /// <paramref name="leaveFree"/> bytes of it; returns its path.
    /// </summary>
    public string Fill(string name = "filler", int leaveFree = 0)
    {
        var path = File(name);
        using var filler = new FileStream(path, FileMode.Append);
        var block = new byte[4096];
        try
        {
            while (true)
            {
                filler.Write(block);
                filler.Flush();
            }
        }
        catch (IOException)
        {
            // full
        }
        // Whatever the stream still holds could not go either.
        try
        {
            filler.Dispose();
        }
        catch (IOException)
        {
        }
        if (leaveFree > 0)
        {
            using var trim = new FileStream(path, FileMode.Open);
            trim.SetLength(Math.Max(0, trim.Length - leaveFree));
        }
        return path;
    }

    /// <summary>Removes what <see cref="Fill"/> wrote.</summary>
    public void Free(string name = "filler") => System.IO.File.Delete(File(name));

    /// <summary>Gives the disk's top folder to the account <paramref name="uid"/>, writable by it alone.</summary>
    public void GiveTo(int uid)
    {
        var (exit, output) = Run("chown", $"{uid}:{uid}", Path);
        if (exit != 0)
        {
            throw new InvalidOperationException($"chown failed: {output}");
        }
        SetWritable(true);
    }

    /// <summary>
    /// Makes the disk's top folder writable by its owner (true) or by nobody (false): files open there stay open,
    /// as when a folder stops being writable under a running program (a remount would wait for them to close).
    /// </summary>
    public void SetWritable(bool writable)
    {
        if (OperatingSystem.IsWindows())
        {
            throw new PlatformNotSupportedException("a small disk is mounted on Linux only");
        }
        System.IO.File.SetUnixFileMode(Path, (writable ? UnixFileMode.UserWrite : 0) | UnixFileMode.UserRead | UnixFileMode.UserExecute
            | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
    }

    /// <summary>Gives the mounted file system <paramref name="kilobytes"/> KiB in all, keeping what is on it.</summary>
    public void Resize(int kilobytes)
    {
        var (exit, output) = Run("mount", "-o", $"remount,size={kilobytes}k", Path);
        if (exit != 0)
        {
            throw new InvalidOperationException($"remount failed: {output}");
        }
    }

    public void Dispose()
    {
        Run("umount", "-l", Path);
        try
        {
            Directory.Delete(_parent, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A leftover temp folder is harmless.
        }
    }

    private static (int Exit, string Output) Run(string command, params string[] arguments)
    {
        var start = new ProcessStartInfo(command) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        try
        {
            using var process = Process.Start(start)!;
            var output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
            process.WaitForExit();
            return (process.ExitCode, output);
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            return (-1, ex.Message);
        }
    }
}
