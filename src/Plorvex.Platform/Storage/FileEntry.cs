using System.Runtime.InteropServices;

namespace Plorvex.Platform.Storage;

/// <summary>
/// Looks at a path before touching it and reads small files safely. Opening a FIFO for reading blocks until a
/// writer comes and a device can be endless, so data files are read only when they are regular files, and
/// never past a size limit.
/// </summary>
public static partial class FileEntry
{
    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const uint StatxType = 1;

    /// <summary>What <paramref name="path"/> is; with <paramref name="followLinks"/> a link counts as what it points at.</summary>
    public static FileEntryKind Kind(string path, bool followLinks = true)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!OperatingSystem.IsLinux())
        {
            return Portable(path, followLinks);
        }
        int mode;
        try
        {
            mode = StatMode(path, followLinks);
        }
        catch (EntryPointNotFoundException)
        {
            return Portable(path, followLinks);
        }
        if (mode < 0)
        {
            // ENOENT and ENOTDIR: nothing there; anything else (EACCES, ELOOP...): there may be, but we cannot look.
            return Marshal.GetLastPInvokeError() is 2 or 20 ? FileEntryKind.Missing : FileEntryKind.Inaccessible;
        }
        return (mode & 0xF000) switch
        {
            0x8000 => FileEntryKind.RegularFile,
            0x4000 => FileEntryKind.Directory,
            0xA000 => FileEntryKind.SymbolicLink,
            0xC000 => FileEntryKind.Socket,
            _ => FileEntryKind.Other,
        };
    }

    /// <summary>True when something (of any kind) is at <paramref name="path"/>, a dangling link included.</summary>
    public static bool Exists(string path) => Kind(path, followLinks: false) != FileEntryKind.Missing;

    /// <summary>
    /// The bytes of the regular file at <paramref name="path"/>; <see cref="IOException"/> when it is anything else
    /// or holds more than <paramref name="maxBytes"/>.
    /// </summary>
    public static byte[] ReadSmall(string path, int maxBytes)
    {
        var kind = Kind(path);
        switch (kind)
        {
            case FileEntryKind.Missing:
                throw new FileNotFoundException($"{path} does not exist", path);
            case FileEntryKind.RegularFile:
                break;
            case FileEntryKind.Inaccessible:
                throw new UnauthorizedAccessException($"{path} is {Describe(kind)}");
            default:
                throw new IOException($"{path} is not a regular file ({Describe(kind)})");
        }
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.None);
        // The length may change under us; read at most one byte past the limit to tell.
        var buffer = new byte[Math.Min(maxBytes + 1L, Math.Max(stream.Length + 1, 1))];
        var length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (length > maxBytes)
                {
                    throw new IOException($"{path} is larger than {maxBytes} bytes");
                }
                Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
            }
            var read = stream.Read(buffer, length, buffer.Length - length);
            if (read == 0)
            {
                break;
            }
            length += read;
        }
        if (length > maxBytes)
        {
            throw new IOException($"{path} is larger than {maxBytes} bytes");
        }
        return length == buffer.Length ? buffer : buffer[..length];
    }

    public static string Describe(FileEntryKind kind) => kind switch
    {
        FileEntryKind.Missing => "nothing there",
        FileEntryKind.RegularFile => "a file",
        FileEntryKind.Directory => "a folder",
        FileEntryKind.SymbolicLink => "a symbolic link",
        FileEntryKind.Inaccessible => "not accessible to this account",
        FileEntryKind.Socket => "a socket",
        _ => "a device or FIFO",
    };

    private static FileEntryKind Portable(string path, bool followLinks)
    {
        var info = new FileInfo(path);
        if (!followLinks && info.LinkTarget is not null)
        {
            return FileEntryKind.SymbolicLink;
        }
        if (Directory.Exists(path))
        {
            return FileEntryKind.Directory;
        }
        return File.Exists(path) ? FileEntryKind.RegularFile : FileEntryKind.Missing;
    }

    private static unsafe int StatMode(string path, bool followLinks)
    {
        // struct statx has the same layout on every Linux architecture; stx_mode is the u16 at byte 28.
        byte* buffer = stackalloc byte[256];
        var result = Statx(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, StatxType, buffer);
        return result != 0 ? -1 : *(ushort*)(buffer + 28);
    }

    [LibraryImport("libc", EntryPoint = "statx", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static unsafe partial int Statx(int dirfd, string path, int flags, uint mask, byte* buffer);
}
