/*
 * Takes in target pictures and the content attached to them. UploadTarget and UpdateTarget share
 * ReadPictures for reading and decoding and StorePictures for writing; SetContent swaps a target's
 * content for a picture, a spooled GIF or video, or a reference to a 3D model. All three do the
 * slow reading and decoding first, then take the per-user quota hold, open a transaction, weigh
 * new bytes against the quota, write and commit. Old files are purged and the search index is
 * updated only after the commit, since neither follows a rollback.
 */
using System.Text.Json;
using Framelink.Server.Accounts;
using Framelink.Server.Common;
using Framelink.Server.Data;
using Framelink.Server.Files;
using Framelink.Server.Hosting;
using Framelink.Server.Search;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using static Framelink.Server.Targets.TargetForms;

namespace Framelink.Server.Targets;

/// <summary>Target upload and update, then their content.</summary>
internal static class UploadApi
{
    public const int MaxNameLength = 120;
    /// <summary>
    /// Compared exactly, so "Image" is refused. A type added here also needs its own branch in
    /// SetContent, or it falls into the last one and is spooled as an MP4 video.
    /// </summary>
    private static readonly string[] ContentTypes = ["image", "gif", "video", "3d"];

    public static RouteGroupBuilder MapUploadApi(this RouteGroupBuilder group)
    {
        group.MapPost(Routes.Upload, UploadTarget);
        group.MapPost(Routes.Update, UpdateTarget);
        group.MapPost(Routes.FileUpload, SetContent);
        group.MapPost(Routes.ObjectUpdate, SetContent);
        return group;
    }

    private sealed record Picture(Upload File, Features Features);

    /// <summary>The target picture and preview of a form; both optional here, the caller decides what is required.</summary>
    private static async Task<(Picture? Target, Upload? Preview, string? Error)> ReadPictures(FormInput form, Limits limits, DecodeGate decodes, CancellationToken ct)
    {
        Picture? target = null;
        Upload? preview = null;
        if (form.File("target_file") is { } file)
        {
            // The status is dropped because both callers refuse through the envelope, which needs
            // only the message.
            var (upload, error, _) = await Uploads.ReadPictureAsync(file, limits, "target picture", ct);
            if (upload is null) return (null, null, error);
            var features = await decodes.RunAsync(() => OrbFeatures.FromBytes(upload.Value.Bytes, OrbSettings.Target), ct);
            if (features is null) return (null, null, "The target picture could not be decoded; send a JPEG or PNG picture.");
            target = new Picture(upload.Value, features);
        }
        if (form.File("target_preview") is { } previewFile)
        {
            var (upload, error, _) = await Uploads.ReadPictureAsync(previewFile, limits, "preview picture", ct);
            if (upload is null) return (null, null, error);
            if (await decodes.RunAsync(() => ContentCheck.Picture(upload.Value.Bytes), ct) is { } problem) return (null, null, "The preview picture " + problem);
            preview = upload;
        }
        // A target picture sent without a preview gets one shrunk from it, at most 240 pixels on
        // the longer side and never enlarged: 960 by 480 gives a scale of 0.25 and a preview of
        // 240 by 120.
        if (target is not null && preview is null)
        {
            var made = await decodes.RunAsync(() => Pictures.Preview(target.File.Bytes), ct);
            if (made is not null) preview = new Upload(made, FileKind.Jpeg);
        }
        return (target, preview, null);
    }

    /// <summary>
    /// Gives null without an error for a missing or blank name: UploadTarget then stores NULL,
    /// while UpdateTarget keeps the stored name. A name over the limit comes back together with an
    /// error, so callers must look at the error first.
    /// </summary>
    private static string? CleanName(string? name, out string? error)
    {
        error = null;
        var trimmed = name?.Trim();
        if (string.IsNullOrEmpty(trimmed)) return null;
        if (trimmed.Length > MaxNameLength) error = $"The name is too long: at most {MaxNameLength} characters.";
        return trimmed;
    }

    internal static async Task<IResult> UploadTarget(HttpContext http, Database db, FileStore files, PictureSearch search, Limits limits,
        DecodeGate decodes, Quotas quotas, TimeProvider time)
    {
        var ct = http.RequestAborted;
        var (form, formError) = await FormInput.ReadAsync(http.Request);
        if (form is null) return Answers.Refused(formError!.Message);
        var name = CleanName(form.Text("name"), out var nameError);
        if (nameError is not null) return Answers.Refused(nameError);
        var (target, preview, error) = await ReadPictures(form, limits, decodes, ct);
        if (error is not null) return Answers.Refused(error);
        if (target is null) return Answers.Refused("Choose a target picture first: the field \"target_file\" is missing.");

        var now = time.GetUtcNow().ToUnixTimeSeconds();
        var user = BearerAuth.UserId(http);
        long id;
        // The hold is taken first and, since disposal runs backwards, let go last: within this
        // server, the user's next upload starts counting only when this one has committed or
        // rolled back.
        using (await quotas.HoldAsync(user, ct))
        using (var c = db.Open())
        using (var tx = c.BeginTransaction())
        {
            if (quotas.Refusal(c, tx, user, newTarget: true, target.File.Bytes.Length + preview!.Value.Bytes.Length) is { } overQuota)
                return Answers.Refused(overQuota);
            // Files are saved with the target's id, which exists only after the insert, so the row
            // starts with empty file names that StorePictures fills before the commit. A new
            // target starts active and open to strangers (status 1, access_type 0).
            id = c.Insert("""
                INSERT INTO targets(owner_id, name, target_file, preview_file, status, access_type, created_at, updated_at)
                VALUES(@owner, @name, '', '', 1, 0, @now, @now);
                """, tx, ("@owner", user), ("@name", name), ("@now", now));
            StorePictures(c, tx, files, id, target, preview!.Value, now);
            tx.Commit();
        }
        search.Add(id, target.Features);
        // A picture with fewer features than Verifier.MinInliers is stored all the same; the
        // caller is told by searchable being false.
        return Answers.Ok(new { id, searchable = target.Features.Count >= Verifier.MinInliers });
    }

    internal static async Task<IResult> UpdateTarget(HttpContext http, Database db, FileStore files, PictureSearch search, Limits limits,
        DecodeGate decodes, Quotas quotas, TimeProvider time)
    {
        var ct = http.RequestAborted;
        var (form, id, refusal) = await ReadAsync(http.Request, envelope: true);
        if (refusal is not null) return refusal;
        var name = CleanName(form!.Text("name"), out var nameError);
        if (nameError is not null) return Answers.Refused(nameError);
        var (target, preview, error) = await ReadPictures(form, limits, decodes, ct);
        if (error is not null) return Answers.Refused(error);

        var user = BearerAuth.UserId(http);
        var gone = new List<string>();
        using (await quotas.HoldAsync(user, ct))
        using (var c = db.Open())
        using (var tx = c.BeginTransaction())
        {
            var (role, row) = TargetAccess.RoleOf(c, id, user, tx);
            if (role == Role.Missing) return Answers.Refused(NotFound(id));
            if (role != Role.Owner) return Answers.Refused("Only the owner can change this target.");
            // A change of name alone brings 0 bytes and skips the quota, so an account at its
            // limit can still rename its targets.
            var incoming = (target?.File.Bytes.Length ?? 0) + (preview?.Bytes.Length ?? 0);
            if (incoming > 0 && quotas.Refusal(c, tx, user, newTarget: false, incoming) is { } overQuota)
                return Answers.Refused(overQuota);
            // An empty name leaves the stored one as it is.
            if (name is not null)
                c.Exec("UPDATE targets SET name = @name WHERE id = @t;", tx, ("@name", name), ("@t", id));
            // A new picture takes the old preview out as well, which would otherwise go on showing
            // the picture just replaced.
            if (target is not null)
            {
                gone.Add(files.Forget(c, tx, row!.TargetFile));
                gone.Add(files.Forget(c, tx, row.PreviewFile));
                StorePictures(c, tx, files, id, target, preview!.Value, time.GetUtcNow().ToUnixTimeSeconds());
            }
            else if (preview is not null)
            {
                gone.Add(files.Forget(c, tx, row!.PreviewFile));
                var previewName = files.Save(c, tx, preview.Value.Bytes, preview.Value.Kind, id);
                c.Exec("UPDATE targets SET preview_file = @p WHERE id = @t;", tx, ("@p", previewName), ("@t", id));
            }
            c.Exec("UPDATE targets SET updated_at = @now WHERE id = @t;", tx, ("@now", time.GetUtcNow().ToUnixTimeSeconds()), ("@t", id));
            tx.Commit();
        }
        // The names were collected inside the transaction, but the files go only now: had the
        // commit failed, the rows would still point at them.
        files.Purge(gone);
        if (target is not null) search.Add(id, target.Features);
        return Answers.Ok(new { id });
    }

    /// <summary>
    /// Runs inside the caller's transaction and needs the target's row to exist, since it updates
    /// that row. The caller must forget the old files itself, because their names are overwritten
    /// here.
    /// </summary>
    private static void StorePictures(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction tx, FileStore files, long id, Picture target, Upload preview, long now)
    {
        var targetName = files.Save(c, tx, target.File.Bytes, target.File.Kind, id);
        var previewName = files.Save(c, tx, preview.Bytes, preview.Kind, id);
        c.Exec("UPDATE targets SET target_file = @f, preview_file = @p WHERE id = @t;", tx, ("@f", targetName), ("@p", previewName), ("@t", id));
        // An upload inserts the features and an update overwrites them, so a target keeps a single
        // row.
        c.Exec("""
            INSERT INTO target_features(target_id, width, height, keypoints, descriptors) VALUES(@t, @w, @h, @k, @d)
            ON CONFLICT(target_id) DO UPDATE SET width = @w, height = @h, keypoints = @k, descriptors = @d;
            """, tx, ("@t", id), ("@w", target.Features.Width), ("@h", target.Features.Height),
            ("@k", target.Features.PointBytes()), ("@d", target.Features.DescriptorBytes()));
        SearchChanges.Record(c, tx, id, now);
    }

    /// <summary>Both content endpoints: the content replaces whatever the target had. Their caller reads only the status.</summary>
    internal static async Task<IResult> SetContent(HttpContext http, Database db, FileStore files, Limits limits, DecodeGate decodes, Quotas quotas, TimeProvider time)
    {
        var ct = http.RequestAborted;
        var (form, id, refusal) = await ReadAsync(http.Request, envelope: false);
        if (refusal is not null) return refusal;
        var type = form!.Text("type_object")?.Trim() ?? "";
        var objectFile = form.File("object_file");
        var objectData = form.Text("object_data");
        var user = BearerAuth.UserId(http);

        // The role is checked before the content is examined, so others are refused without any
        // decoding or spooling. The transaction starts much later, so a slow file does not keep
        // one open.
        using var c = db.Open();
        var (role, _) = TargetAccess.RoleOf(c, id, user);
        if (role == Role.Missing) return Answers.NotFound(NotFound(id));
        if (role != Role.Owner) return Answers.Forbidden("Only the owner can change the content of this target.");
        // A request that sends nothing succeeds with changed = false and the old content stays. A
        // file or data without a type goes on to the type check and is refused.
        if (type.Length == 0 && objectFile is null && objectData is null)
            return Answers.Ok(new { target_id = id, changed = false });
        if (!ContentTypes.Contains(type))
            return Answers.BadRequest("\"type_object\" must be one of image, gif, video, 3d.");

        // At most one of these three is set: modelId for 3d, picture for image, spooled for gif
        // and video. They are declared outside the try so that finally can dispose the spooled
        // file on every way out.
        long? modelId = null;
        Upload? picture = null;
        SpooledUpload? spooled = null;
        try
        {
            if (type == "3d")
            {
                modelId = ModelIdOf(objectData);
                if (modelId is null) return Answers.BadRequest("\"object_data\" must be a JSON object such as {\"id\":7} naming a 3D model.");
                if (c.Scalar("SELECT 1 FROM models WHERE id = @m;", null, ("@m", modelId)) is null)
                    return Answers.NotFound($"3D model {modelId} was not found.");
            }
            else if (objectFile is null)
                return Answers.BadRequest("The content file \"object_file\" is missing.");
            else if (type == "image")
            {
                var (file, error, status) = await Uploads.ReadPictureAsync(objectFile, limits, "content picture", ct);
                if (file is null) return Answers.Status(status, error!);
                if (await decodes.RunAsync(() => ContentCheck.Picture(file.Value.Bytes), ct) is { } problem)
                    return Answers.Status(StatusCodes.Status415UnsupportedMediaType, "The content picture " + problem);
                picture = file;
            }
            else
            {
                var (file, error, status) = type == "gif"
                    ? await Uploads.SpoolAsync(objectFile, FileKind.Gif, "GIF", files.Directory, limits, decodes, ct)
                    : await Uploads.SpoolAsync(objectFile, FileKind.Mp4, "video", files.Directory, limits, decodes, ct);
                if (file is null) return Answers.Status(status, error!);
                spooled = file;
            }

            // Taken only after the file is read and checked, so a long upload does not keep the
            // user's other uploads waiting.
            using var hold = await quotas.HoldAsync(user, ct);
            using var tx = c.BeginTransaction();
            // Before the files replaced are counted: another server may be replacing them right now.
            db.LockUser(c, tx, user);
            // Files about to be replaced are credited: with 90 in use, 30 replaced and 35 coming
            // in, Refusal weighs 95 against the limit. Content that refers to a 3D model has no
            // file_name, so it gives no credit.
            var replaced = Convert.ToInt64(c.Scalar("""
                SELECT COALESCE(SUM(size), 0) FROM files WHERE name IN (SELECT file_name FROM target_objects WHERE target_id = @t);
                """, tx, ("@t", id)));
            // 3D content only refers to a model and brings 0 bytes.
            var incoming = picture?.Bytes.Length ?? spooled?.Size ?? 0;
            if (quotas.Refusal(c, tx, user, newTarget: false, incoming, replaced) is { } overQuota)
                return Answers.Status(StatusCodes.Status413PayloadTooLarge, overQuota);
            // The names must be read before the rows are deleted below. ToList makes the Forget
            // calls run here, inside the transaction; left lazy, they would wait until the names
            // are read for purging, after the commit. Rows of 3D content are passed over, so a
            // model's archive is not forgotten with them.
            var gone = c.Query("SELECT file_name FROM target_objects WHERE target_id = @t AND file_name IS NOT NULL;", r => r.GetString(0), tx, ("@t", id))
                .Select(old => files.Forget(c, tx, old)).ToList();
            c.Exec("DELETE FROM target_objects WHERE target_id = @t;", tx, ("@t", id));
            var fileName = picture is { } p ? files.Save(c, tx, p.Bytes, p.Kind, id)
                : spooled is not null ? files.Keep(c, tx, spooled, id)
                : null;
            var objectId = c.Insert("INSERT INTO target_objects(target_id, type, file_name, model_id, created_at) VALUES(@t, @type, @f, @m, @now);", tx,
                ("@t", id), ("@type", type), ("@f", fileName), ("@m", modelId), ("@now", time.GetUtcNow().ToUnixTimeSeconds()));
            tx.Commit();
            files.Purge(gone);
            return Answers.Ok(new { target_id = id, object_id = objectId, type });
        }
        finally
        {
            spooled?.Dispose(); // a refused or failed upload leaves nothing behind; a kept one was moved away
        }
    }

    private static long? ModelIdOf(string? json)
    {
        if (string.IsNullOrWhiteSpace(json) || json.Length > 200) return null;
        try
        {
            using var doc = JsonDocument.Parse(json);
            // The kind checks must come before the reads: TryGetProperty on an array, or
            // TryGetInt64 on a string, throws InvalidOperationException, which the catch below
            // does not cover. {"id":7} gives 7, while {"id":"7"}, {"id":7.5} and {"id":0} give
            // null.
            return doc.RootElement.ValueKind == JsonValueKind.Object
                   && doc.RootElement.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.Number && id.TryGetInt64(out var value) && value > 0 ? value : null;
        }
        catch (JsonException) { return null; }
    }
}
