using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Folders and files that belong to the user running the game alone: created readable and writable
/// by their owner only, and checked before use, so that a folder another user made first, or can
/// write to, is not taken for the user's own. On Windows the per-user folders are private already
/// and nothing is checked.
/// </summary>
public static class OwnerOnly
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    // Write permission for all other users. A group-writable folder is accepted: on systems with a
    // private group per user that is what folders are made with, and the owner is checked anyway.
    private const UnixFileMode WritableByOthers = UnixFileMode.OtherWrite;

    /// <summary>Creates a folder (and its missing parents) readable by its owner only; an existing folder is left as it is.</summary>
    public static void CreateFolder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
        }
        else
        {
            Directory.CreateDirectory(path, FolderMode);
        }
    }

    /// <summary>
    /// Why an existing folder or file is not the user's own to use: it is owned by another user, a
    /// symbolic link of another user, or writable by all other users. Null when it is fine
    /// (or does not exist, or nothing can be checked on this system).
    /// </summary>
    public static string? Problem(string path)
    {
        if (OperatingSystem.IsWindows() || !Path.Exists(path))
        {
            return null;
        }
        uint? me = EffectiveUserId();
        if (new FileInfo(path).LinkTarget is not null && me is { } self && Stat(path, followLinks: false) is { } link && link.Uid != self)
        {
            return $"it is a symbolic link of user {link.Uid}, not of this user ({self})";
        }
        var target = Stat(path, followLinks: true);
        if (me is { } user && target is { } info && info.Uid != user)
        {
            return $"it belongs to user {info.Uid}, not to this user ({user})";
        }
        UnixFileMode mode = target?.Mode ?? File.GetUnixFileMode(path);
        if ((mode & WritableByOthers) != 0)
        {
            return "other users can write to it (mode " + ModeText(mode) + ")";
        }
        return null;
    }

    /// <summary>The user id the process runs as; null where it cannot be asked.</summary>
    public static uint? EffectiveUserId()
    {
        if (OperatingSystem.IsWindows())
        {
            return null;
        }
        try
        {
            return geteuid();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    private readonly record struct StatInfo(uint Uid, UnixFileMode Mode);

    // statx has one layout on every architecture: uid at byte 20, mode at byte 28 of its 256 bytes.
    private static StatInfo? Stat(string path, bool followLinks)
    {
        const int AtFdCwd = -100;
        const int AtSymlinkNoFollow = 0x100;
        const uint StatxTypeModeUid = 0x1 | 0x2 | 0x8;
        var buffer = new byte[256];
        try
        {
            if (statx(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, StatxTypeModeUid, buffer) != 0)
            {
                return null;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        uint uid = BitConverter.ToUInt32(buffer, 20);
        int mode = BitConverter.ToUInt16(buffer, 28) & 0xFFF;
        return new StatInfo(uid, (UnixFileMode)mode);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern uint geteuid();

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);

    /// <summary>The mode as the usual four octal digits, e.g. "0700".</summary>
    public static string ModeText(UnixFileMode mode) => Convert.ToString((int)mode & 0xFFF, 8).PadLeft(4, '0');
}
