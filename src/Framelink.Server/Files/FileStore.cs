using System.Text.RegularExpressions;
using Framelink.Server.Data;
using System.Data.Common;

namespace Framelink.Server.Files;

/// <summary>
/// Stored files under names the server makes (32 hex digits and the extension of the sniffed kind);
/// a client's file name is never used for anything.
/// </summary>
internal sealed partial class FileStore(string directory, TimeProvider time)
{
    public string Directory { get; } = directory;

    /// <summary>Writes the bytes and records the file; <paramref name="targetId"/> ties it to a target's permissions (null: any signed-in user).</summary>
    public string Save(DbConnection c, DbTransaction? tx, ReadOnlySpan<byte> bytes, FileKind kind, long? targetId)
    {
        var name = Guid.NewGuid().ToString("N") + kind.Extension();
        var path = Path.Combine(Directory, name);
        using (var stream = Common.PrivateFiles.Create(path))
            stream.Write(bytes);
        c.Exec("INSERT INTO files(name, content_type, size, target_id, created_at) VALUES(@n, @t, @s, @target, @now);", tx,
            ("@n", name), ("@t", kind.ContentType()), ("@s", bytes.Length), ("@target", targetId), ("@now", time.GetUtcNow().ToUnixTimeSeconds()));
        return name;
    }

    /// <summary>Moves a spooled upload into place under a name of ours and records it, as <see cref="Save"/> does for bytes.</summary>
    public string Keep(DbConnection c, DbTransaction? tx, Common.SpooledUpload upload, long? targetId)
    {
        var name = Guid.NewGuid().ToString("N") + upload.Kind.Extension();
        File.Move(upload.Path, Path.Combine(Directory, name));
        c.Exec("INSERT INTO files(name, content_type, size, target_id, created_at) VALUES(@n, @t, @s, @target, @now);", tx,
            ("@n", name), ("@t", upload.Kind.ContentType()), ("@s", upload.Size), ("@target", targetId), ("@now", time.GetUtcNow().ToUnixTimeSeconds()));
        return name;
    }

    /// <summary>The path of a stored file, or null when the name is not one of ours.</summary>
    public string? PathOf(string name) => NamePattern().IsMatch(name) ? Path.Combine(Directory, name) : null;

    /// <summary>Drops the rows of a target's files; delete the returned files with <see cref="Purge"/> once the transaction is committed.</summary>
    public List<string> ForgetFilesOf(DbConnection c, DbTransaction tx, long targetId)
    {
        var names = c.Query("SELECT name FROM files WHERE target_id = @t;", r => r.GetString(0), tx, ("@t", targetId));
        c.Exec("DELETE FROM files WHERE target_id = @t;", tx, ("@t", targetId));
        return names;
    }

    /// <summary>Drops the row of one file; delete it with <see cref="Purge"/> after the commit.</summary>
    public string Forget(DbConnection c, DbTransaction tx, string name)
    {
        c.Exec("DELETE FROM files WHERE name = @n;", tx, ("@n", name));
        return name;
    }

    /// <summary>Deletes files whose rows are gone (a failed transaction keeps both row and file).</summary>
    public void Purge(IEnumerable<string> names)
    {
        foreach (var name in names)
            if (PathOf(name) is { } path)
                try { File.Delete(path); } catch (IOException) { } // a download may hold it; the row is gone, so it is unreachable
    }

    [GeneratedRegex("^[0-9a-f]{32}\\.(jpg|png|gif|mp4|zip)$")]
    private static partial Regex NamePattern();
}
