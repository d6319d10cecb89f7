namespace Barrage.Engine.Platform;

/// <summary>
/// The changes the preference store makes on disk, and its clock. Tests replace it to make a change
/// fail where the file system would not (permissions do not stop root) and to fix the time.
/// </summary>
internal class PreferenceDisk
{
    public static readonly PreferenceDisk Real = new();

    public virtual DateTime UtcNow => DateTime.UtcNow;

    /// <summary>Renames a file or a folder; never replaces anything already at <paramref name="to"/>.</summary>
    public virtual void MoveAside(string from, string to)
    {
        if (Directory.Exists(from)) Directory.Move(from, to);
        else File.Move(from, to, overwrite: false);
    }

    /// <summary>Writes a new file, creating its folder, and waits until it is on disk.</summary>
    public virtual void WriteNew(string path, byte[] content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write);
        file.Write(content);
        file.Flush(flushToDisk: true);
    }

    public virtual void Replace(string from, string to) => File.Move(from, to, overwrite: true);

    public virtual void Delete(string path) => File.Delete(path);
}
