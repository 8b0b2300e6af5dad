using System.Text.RegularExpressions;

namespace Framelink.Server.Data;

/// <summary>The schema, one migration per version; a database is brought up to <see cref="Version"/> at start.</summary>
internal static partial class Schema
{
    /// <summary>
    /// Derived from the number of entries, so adding a migration raises it without a second edit.
    /// With one entry it is 1: a new file reports user_version 0, so Migrate runs Migrations[0] and
    /// stores 1, and at the next start the loop has nothing to do.
    /// </summary>
    public static int Version => Migrations.Length;

    public static readonly string[] Migrations =
    [
        """
        CREATE TABLE users(
            id INTEGER PRIMARY KEY,
            email TEXT NOT NULL UNIQUE,
            confirmed INTEGER NOT NULL DEFAULT 0,
            created_at INTEGER NOT NULL);
        CREATE TABLE signup_codes(
            id INTEGER PRIMARY KEY,
            email TEXT NOT NULL,
            device_id TEXT NOT NULL,
            salt BLOB NOT NULL,
            code_hash BLOB NOT NULL,
            created_at INTEGER NOT NULL,
            expires_at INTEGER NOT NULL,
            attempts INTEGER NOT NULL DEFAULT 0,
            confirmed_at INTEGER,
            consumed_at INTEGER);
        CREATE INDEX ix_signup_codes ON signup_codes(email, device_id, id);
        CREATE TABLE devices(
            user_id INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            device_id TEXT NOT NULL,
            device_name TEXT,
            device_os TEXT,
            last_seen INTEGER NOT NULL,
            PRIMARY KEY(user_id, device_id));
        CREATE TABLE access_tokens(
            hash BLOB PRIMARY KEY,
            user_id INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            family TEXT NOT NULL,
            expires_at INTEGER NOT NULL);
        CREATE INDEX ix_access_tokens_family ON access_tokens(family);
        CREATE TABLE refresh_tokens(
            hash BLOB PRIMARY KEY,
            user_id INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            device_id TEXT NOT NULL,
            family TEXT NOT NULL,
            expires_at INTEGER NOT NULL,
            used_at INTEGER);
        CREATE INDEX ix_refresh_tokens_family ON refresh_tokens(family);
        CREATE TABLE targets(
            id INTEGER PRIMARY KEY,
            owner_id INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            name TEXT,
            target_file TEXT NOT NULL,
            preview_file TEXT NOT NULL,
            status INTEGER NOT NULL DEFAULT 1,
            access_type INTEGER NOT NULL DEFAULT 0,
            share_with_newcomers INTEGER NOT NULL DEFAULT 0,
            created_at INTEGER NOT NULL,
            updated_at INTEGER NOT NULL);
        CREATE INDEX ix_targets_owner ON targets(owner_id, status);
        CREATE TABLE models(
            id INTEGER PRIMARY KEY,
            name TEXT NOT NULL,
            archive_file TEXT NOT NULL,
            preview_file TEXT);
        CREATE TABLE target_objects(
            id INTEGER PRIMARY KEY,
            target_id INTEGER NOT NULL REFERENCES targets(id) ON DELETE CASCADE,
            type TEXT NOT NULL,
            file_name TEXT,
            model_id INTEGER REFERENCES models(id),
            created_at INTEGER NOT NULL);
        CREATE INDEX ix_target_objects ON target_objects(target_id);
        CREATE TABLE shares(
            target_id INTEGER NOT NULL REFERENCES targets(id) ON DELETE CASCADE,
            user_id INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
            created_at INTEGER NOT NULL,
            PRIMARY KEY(target_id, user_id));
        CREATE INDEX ix_shares_user ON shares(user_id);
        CREATE TABLE target_features(
            target_id INTEGER PRIMARY KEY REFERENCES targets(id) ON DELETE CASCADE,
            width INTEGER NOT NULL,
            height INTEGER NOT NULL,
            keypoints BLOB NOT NULL,
            descriptors BLOB NOT NULL);
        CREATE TABLE files(
            name TEXT PRIMARY KEY,
            content_type TEXT NOT NULL,
            size INTEGER NOT NULL,
            target_id INTEGER,
            created_at INTEGER NOT NULL);
        CREATE INDEX ix_files_target ON files(target_id);
        CREATE TABLE branches(
            id INTEGER PRIMARY KEY,
            name TEXT NOT NULL,
            address TEXT NOT NULL,
            description TEXT NOT NULL,
            phones TEXT NOT NULL,
            tags TEXT NOT NULL,
            links TEXT NOT NULL,
            photo_file TEXT);
        CREATE TABLE collections(
            id INTEGER PRIMARY KEY,
            branch_id INTEGER NOT NULL REFERENCES branches(id) ON DELETE CASCADE,
            name TEXT NOT NULL,
            photo_file TEXT,
            position INTEGER NOT NULL);
        CREATE TABLE collection_targets(
            collection_id INTEGER NOT NULL REFERENCES collections(id) ON DELETE CASCADE,
            target_id INTEGER NOT NULL REFERENCES targets(id) ON DELETE CASCADE,
            position INTEGER NOT NULL,
            PRIMARY KEY(collection_id, target_id));
        CREATE TABLE meta(key TEXT PRIMARY KEY, value TEXT NOT NULL);
        """,
        // Every change of a target's picture (a new picture, a replaced one, a deleted target), written in
        // the change's own transaction, so that every server's search index follows the shared database;
        // and the vocabulary of the search index, trained once and shared by every server.
        """
        CREATE TABLE search_changes(
            id INTEGER PRIMARY KEY,
            target_id INTEGER NOT NULL,
            changed_at INTEGER NOT NULL);
        CREATE TABLE search_vocabulary(
            id INTEGER PRIMARY KEY,
            trained_on INTEGER NOT NULL,
            centers BLOB NOT NULL,
            created_at INTEGER NOT NULL);
        """,
        // Who asked for each code, so that one requester's requests cannot use up an address's allowance.
        """
        ALTER TABLE signup_codes ADD COLUMN requester TEXT NOT NULL DEFAULT '';
        CREATE INDEX ix_signup_codes_requester ON signup_codes(requester, created_at);
        CREATE INDEX ix_signup_codes_email_time ON signup_codes(email, created_at);
        """,
        // The search's words of each stored picture under one vocabulary, so a start need not sort every
        // descriptor into its word again; the fingerprint of the descriptors they were made from tells a
        // replaced picture's stale words apart. Only a cache: a missing or stale row is made again.
        """
        CREATE TABLE search_words(
            target_id INTEGER PRIMARY KEY REFERENCES targets(id) ON DELETE CASCADE,
            vocabulary_id INTEGER NOT NULL,
            fingerprint INTEGER NOT NULL,
            words BLOB NOT NULL);
        """,
    ];

    public static void CheckNotNewer(int version)
    {
        if (version > Version)
            throw new InvalidOperationException(
                $"The database was made by a newer server (schema {version}, this one knows {Version}); use a newer server or another database.");
    }

    /// <summary>A migration of ours in PostgreSQL's types: 64-bit integers, identity keys, bytea for BLOB.</summary>
    public static string ForPostgres(string migration)
    {
        var s = IdentityKey().Replace(migration, "id BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY");
        s = IntegerType().Replace(s, "BIGINT");
        return BlobType().Replace(s, "BYTEA");
    }

    [GeneratedRegex(@"\bid INTEGER PRIMARY KEY\b")]
    private static partial Regex IdentityKey();

    [GeneratedRegex(@"\bINTEGER\b")]
    private static partial Regex IntegerType();

    [GeneratedRegex(@"\bBLOB\b")]
    private static partial Regex BlobType();
}
