/*
 * Fills a database with demo content once, in two stages. SeedIfNeeded first paints and encodes
 * the posters and models in parallel, outside any transaction, then writes all the rows in one
 * exclusive transaction through InsertTarget and SeedStores. The order of Posters ties the stages
 * together: the same index picks the design, the made images, the target id and the members of the
 * store collections. A row in meta marks the work as done; it is read before the slow stage, read
 * again under the lock and written last.
 */
using System.Diagnostics;
using System.Text.Json;
using Framelink.Server.Data;
using Framelink.Server.Files;
using Framelink.Server.Hosting;
using Framelink.Server.Search;
using System.Data.Common;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using SkiaSharp;

namespace Framelink.Server.Demo;

/// <summary>
/// First-start demo content, all made by code: posters linked to a picture, a GIF, a video or a 3D
/// model (each kind twice), three 3D models, stores with photos and collections, and a demo user
/// who owns it all and has shared one private poster with everyone who signs in.
/// </summary>
internal static class DemoSeeder
{
    public const string DemoEmail = "demo@framelink.local";
    /// <summary>
    /// Only the presence of this meta row counts, not its value; without it the next call inserts
    /// the content again.
    /// </summary>
    private const string SeededKey = "demo_seeded";

    /// <summary>
    /// Type picks what the poster is linked to: "image", "gif" and "video" get bytes made in Make,
    /// while "3d" gets a row of the models table instead.
    /// </summary>
    internal sealed record PosterSpec(string Title, string Type, int Seed);

    // EMBER's seed is 515: 505 painted a poster that was mostly one flat gradient, too few corners for a
    // scan of the camera preview to find it reliably (bench/Framelink.Server.Bench --captures).
    public static readonly PosterSpec[] Posters =
    [
        new("AURORA", "image", 101), new("BOULEVARD", "gif", 202), new("CASCADE", "video", 303), new("DRIFT", "3d", 404),
        new("EMBER", "image", 515), new("FJORD", "gif", 606), new("GLOW", "video", 707), new("HARBOR", "3d", 808),
    ];

    /// <summary>The poster shared with every newcomer; it is private, so only they and the demo user see it.</summary>
    public const int SharedPoster = 7;

    /// <summary>
    /// Content is null for a 3D poster. Thumb is a live bitmap that outlasts Make, because the
    /// collages are drawn from it; SeedIfNeeded disposes it.
    /// </summary>
    private sealed record Made(PosterSpec Design, byte[] Jpeg, byte[] Png, byte[] Preview, Features Features, byte[]? Content, SKBitmap Thumb);

    /// <summary>
    /// Cancelling is noticed only while the posters are being made, which is before anything is
    /// written to the database.
    /// </summary>
    public static void SeedIfNeeded(IServiceProvider services, CancellationToken ct)
    {
        var db = services.GetRequiredService<Database>();
        // A cheap way out for later starts. The connection is closed before the slow drawing
        // begins, so this answer may be out of date by the time the rows are written.
        using (var c = db.Open())
            if (c.Scalar("SELECT value FROM meta WHERE key = @k;", null, ("@k", SeededKey)) is not null) return;

        var watch = Stopwatch.StartNew();
        var files = services.GetRequiredService<FileStore>();
        var paths = services.GetRequiredService<ServerPaths>();
        var now = services.GetRequiredService<TimeProvider>().GetUtcNow().ToUnixTimeSeconds();
        Directory.CreateDirectory(paths.DemoPosters);

        // Each iteration fills only its own slot, so the parallel loop needs no lock and the
        // results keep the order of Posters.
        var made = new Made[Posters.Length];
        Parallel.For(0, Posters.Length, new ParallelOptions { CancellationToken = ct }, i => made[i] = Make(Posters[i], paths.DemoPosters, i));
        var models = new (string Name, ModelShape Shape, byte[] Zip, byte[] Preview)[3];
        Parallel.For(0, 3, i =>
        {
            var shape = (ModelShape)i;
            // The first four letters of the shape's name are painted on its texture, so a name
            // shorter than four would make the range throw.
            using var texture = PosterPainter.Paint(9000 + i, 256, 256, shape.ToString().ToUpperInvariant()[..4]);
            using var preview = ModelArchive.Preview(shape, texture);
            models[i] = (shape.ToString(), shape, ModelArchive.Zip(shape, texture), PosterPainter.Encode(preview, SKEncodedImageFormat.Png));
        });

        // Stays false when another server seeded first; the bitmaps are then still disposed, but
        // nothing is logged.
        var seeded = false;
        // Servers starting together on an empty database take turns: the later one finds the content made.
        db.Exclusive(Database.Locks.DemoSeed, (c, tx) =>
        {
            // The first check ran without the lock, so it is repeated here. The return leaves only
            // this callback, and the method goes on to the clean-up after it.
            if (c.Scalar("SELECT value FROM meta WHERE key = @k;", tx, ("@k", SeededKey)) is not null) return;
            var demo = Accounts.Users.Ensure(c, tx, DemoEmail, now);
            c.Exec("UPDATE users SET confirmed = 1 WHERE id = @id;", tx, ("@id", demo));
            // Select is lazy; ToArray runs each insert here, once and in order, so that
            // modelIds[i] belongs to models[i].
            var modelIds = models.Select(m => c.Insert("INSERT INTO models(name, archive_file, preview_file) VALUES(@n, @a, @p);", tx,
                ("@n", m.Name), ("@a", files.Save(c, tx, m.Zip, FileKind.Zip, null)), ("@p", files.Save(c, tx, m.Preview, FileKind.Png, null)))).ToArray();

            var targetIds = new long[made.Length];
            // Only 3D posters use the model id passed in: DRIFT at index 3 gets model 3 % 3 = 0,
            // and HARBOR at index 7 gets 7 % 3 = 1.
            for (var i = 0; i < made.Length; i++)
                targetIds[i] = InsertTarget(c, tx, files, demo, made[i], i, modelIds[i % modelIds.Length], now);

            SeedStores(c, tx, files, made, targetIds);
            // Written in the same transaction as the content: if any step throws, the marker is
            // rolled back with the rows and a later start tries again.
            c.Exec("INSERT INTO meta(key, value) VALUES(@k, @v);", tx, ("@k", SeededKey), ("@v", now.ToString()));
            seeded = true;
        });
        // Must wait until the transaction is over, since SeedStores draws its collages from these
        // thumbnails.
        foreach (var m in made) m.Thumb.Dispose();
        if (!seeded) return;
        services.GetRequiredService<ILoggerFactory>().CreateLogger("Framelink.Server.Demo")
            .LogInformation("Demo content made in {Ms} ms: {Posters} posters in {Dir}", watch.ElapsedMilliseconds, made.Length, paths.DemoPosters);
    }

    /// <summary>
    /// Runs on several threads at once, so it touches no shared state beyond a poster file of its
    /// own.
    /// </summary>
    private static Made Make(PosterSpec design, string posterDir, int index)
    {
        using var poster = PosterPainter.Paint(design.Seed, 600, 800, design.Title);
        var png = PosterPainter.Encode(poster, SKEncodedImageFormat.Png);
        // Index 0 gives poster-01-aurora.png. An existing file of that name is overwritten, and
        // this happens before the lock is taken, so a server that then finds the content made has
        // written its files too.
        File.WriteAllBytes(Path.Combine(posterDir, $"poster-{index + 1:D2}-{design.Title.ToLowerInvariant()}.png"), png);
        var jpeg = PosterPainter.Encode(poster, SKEncodedImageFormat.Jpeg, 92);
        // Features are taken from the encoded JPEG, the same bytes that are stored as the target
        // file, so they describe the stored picture with its compression.
        var features = OrbFeatures.FromBytes(jpeg, OrbSettings.Target)!;
        // Not disposed here, as it is handed over in Made. 180 × 240 keeps the 3:4 shape of the
        // 600 × 800 poster.
        var thumb = poster.Resize(new SKImageInfo(180, 240), new SKSamplingOptions(SKFilterMode.Linear));
        var preview = PosterPainter.Encode(thumb, SKEncodedImageFormat.Jpeg, 85);
        byte[]? content = design.Type switch
        {
            "image" => Picture(design),
            "gif" => Gif(design),
            "video" => VideoMaker.Orbit(design.Seed, design.Title),
            _ => null,
        };
        return new Made(design, jpeg, png, preview, features, content, thumb);
    }

    private static byte[] Picture(PosterSpec design)
    {
        // The shifted seed makes the linked picture differ from its poster: AURORA is painted from
        // 101, its picture from 151.
        using var picture = PosterPainter.Paint(design.Seed + 50, 640, 480, "HELLO " + design.Title);
        return PosterPainter.Encode(picture, SKEncodedImageFormat.Jpeg, 88);
    }

    /// <summary>Twelve frames of a turning star; frames alternate 8 and 16 hundredths of a second.</summary>
    internal static byte[] Gif(PosterSpec design, int size = 160, int frames = 12)
    {
        // The same seed gives the same colours, as long as the background is drawn before the
        // star's colour.
        var random = new Random(design.Seed);
        var background = PosterPainter.RandomColor(random, 255);
        var color = PosterPainter.RandomColor(random, 255);
        var list = new List<GifFrame>();
        // One bitmap serves all the frames. Its BGRA layout is what GifFrame expects: at size 160
        // a frame is 160 × 160 × 4 = 102,400 bytes, the length GifEncoder checks.
        using var bitmap = new SKBitmap(size, size, SKColorType.Bgra8888, SKAlphaType.Premul);
        using var canvas = new SKCanvas(bitmap);
        using var paint = new SKPaint { IsAntialias = true, Color = color };
        using var font = new SKFont(PosterPainter.Font, size * 0.14f);
        using var text = new SKPaint { IsAntialias = true, Color = SKColors.White };
        for (var f = 0; f < frames; f++)
        {
            canvas.Clear(background);
            canvas.Save();
            // With 12 frames each step is 30 degrees and the last stands at 330, so the loop goes
            // on to 0 without showing a position twice.
            canvas.RotateDegrees(360f * f / frames, size / 2f, size / 2f);
            using (var star = new SKPathBuilder())
            {
                // Ten corners, 36 degrees apart, alternate between the outer and inner radius,
                // which makes five points: 60.8 and 25.6 pixels at size 160.
                for (var k = 0; k < 10; k++)
                {
                    var r = k % 2 == 0 ? size * 0.38f : size * 0.16f;
                    var a = k * Math.PI / 5;
                    var p = new SKPoint(size / 2f + (float)(r * Math.Cos(a)), size / 2f + (float)(r * Math.Sin(a)));
                    if (k == 0) star.MoveTo(p); else star.LineTo(p);
                }
                star.Close();
                using var path = star.Detach();
                canvas.DrawPath(path, paint);
            }
            // Undoes the rotation, so the title below is drawn upright and stays still while the
            // star turns.
            canvas.Restore();
            canvas.DrawText(design.Title, size / 2f, size * 0.95f, SKTextAlign.Center, font, text);
            // Bytes returns a copy, so clearing the bitmap for the next frame leaves this one
            // intact. Six delays of 8 and six of 16 make a turn of 1.44 seconds.
            list.Add(new GifFrame(bitmap.Bytes, f % 2 == 0 ? 8 : 16));
        }
        return GifEncoder.Encode(size, size, list);
    }

    /// <summary>
    /// Inserts the row with empty file names first, because the files are saved under the new row's
    /// id, then fills the names in. The caller's transaction keeps the half-filled row from being
    /// committed alone.
    /// </summary>
    private static long InsertTarget(DbConnection c, DbTransaction tx, FileStore files, long demo, Made m, int index, long modelId, long now)
    {
        var shared = index == SharedPoster;
        // Adding the index gives each poster its own creation second, so sorting by time keeps the
        // order of Posters; the last one is stamped now + 7.
        var id = c.Insert("""
            INSERT INTO targets(owner_id, name, target_file, preview_file, status, access_type, share_with_newcomers, created_at, updated_at)
            VALUES(@o, @n, '', '', 1, @a, @s, @now, @now);
            """, tx, ("@o", demo), ("@n", Title(m.Design.Title)), ("@a", shared ? 1 : 0), ("@s", shared ? 1 : 0), ("@now", now + index));
        c.Exec("UPDATE targets SET target_file = @f, preview_file = @p WHERE id = @t;", tx,
            ("@f", files.Save(c, tx, m.Jpeg, FileKind.Jpeg, id)), ("@p", files.Save(c, tx, m.Preview, FileKind.Jpeg, id)), ("@t", id));
        c.Exec("INSERT INTO target_features(target_id, width, height, keypoints, descriptors) VALUES(@t, @w, @h, @k, @d);", tx,
            ("@t", id), ("@w", m.Features.Width), ("@h", m.Features.Height), ("@k", m.Features.PointBytes()), ("@d", m.Features.DescriptorBytes()));
        // Shares the target's transaction, so the change record and the target are committed or
        // rolled back together.
        SearchChanges.Record(c, tx, id, now);
        // The content may be JPEG, GIF or MP4, so its kind is read from the bytes themselves.
        string? file = m.Content is null ? null : files.Save(c, tx, m.Content, FileKinds.Sniff(m.Content), id);
        // One of file and model is set and the other is NULL: a 3D poster has a model_id and no
        // file_name, the other types the reverse.
        c.Exec("INSERT INTO target_objects(target_id, type, file_name, model_id, created_at) VALUES(@t, @type, @f, @m, @now);", tx,
            ("@t", id), ("@type", m.Design.Type), ("@f", file), ("@m", m.Design.Type == "3d" ? modelId : null), ("@now", now));
        return id;
    }

    /// <summary>
    /// "AURORA" becomes "Aurora". The title must not be empty, or upper[0] throws.
    /// </summary>
    private static string Title(string upper) => upper[0] + upper[1..].ToLowerInvariant();

    /// <summary>
    /// Needs the targets inserted already, since collections refer to them by id.
    /// </summary>
    private static void SeedStores(DbConnection c, DbTransaction tx, FileStore files, Made[] made, long[] targetIds)
    {
        // Collection numbers are indexes into Posters, not database ids, and -1 fills an unused
        // place. SharedPoster, the private one, is in none of them.
        var stores = new[]
        {
            (Name: "Framelink Gallery", Address: "12 Harbor Street, Riverside", Phones: new[] { "+1 555 0100", "+1 555 0101" },
                Tags: new[] { "art", "posters", "ar" }, Links: new[] { "https://example.com/framelink-gallery", "https://social.example/@framelink" },
                Description: "Posters that come alive: point the camera at any print on our walls.", Collections: new[] { (0, 1, 2, 3), (4, 5, 6, -1) }),
            (Name: "Corner Books & Prints", Address: "3 Elm Square, Old Town", Phones: new[] { "+1 555 0200" },
                Tags: new[] { "books", "prints" }, Links: new[] { "https://example.com/corner-books" },
                Description: "Independent bookshop with a wall of living prints.", Collections: new[] { (1, 3, 5, -1) }),
            (Name: "Neon Cafe", Address: "48 Lantern Road, Docklands", Phones: new[] { "+1 555 0300", "+1 555 0301", "+1 555 0302" },
                Tags: new[] { "coffee", "music", "nights" }, Links: new[] { "https://example.com/neon-cafe", "https://video.example/neoncafe", "https://social.example/@neoncafe" },
                Description: "Coffee by day, moving posters by night.", Collections: new[] { (2, 4, 6, 0) }),
        };
        for (var s = 0; s < stores.Length; s++)
        {
            var store = stores[s];
            using var photo = StorePainter.Storefront(500 + s, store.Name);
            // Phones, tags and links are lists held in single columns, each as a JSON array in
            // text.
            var branch = c.Insert("INSERT INTO branches(name, address, description, phones, tags, links, photo_file) VALUES(@n, @a, @d, @p, @t, @l, @f);", tx,
                ("@n", store.Name), ("@a", store.Address), ("@d", store.Description), ("@p", JsonSerializer.Serialize(store.Phones)),
                ("@t", JsonSerializer.Serialize(store.Tags)), ("@l", JsonSerializer.Serialize(store.Links)),
                ("@f", files.Save(c, tx, PosterPainter.Encode(photo, SKEncodedImageFormat.Jpeg, 85), FileKind.Jpeg, null)));
            for (var k = 0; k < store.Collections.Length; k++)
            {
                var (a, b, cc, d) = store.Collections[k];
                // Drops the unused places and keeps the order: (4, 5, 6, -1) becomes 4, 5, 6.
                var members = new[] { a, b, cc, d }.Where(i => i >= 0).ToArray();
                var title = k == 0 ? "Featured posters" : "Night walk";
                string? cover = null;
                if (k == 0)
                {
                    // The thumbnails are only borrowed from made; the collage is the one bitmap to
                    // dispose here.
                    using var collage = StorePainter.Collage(members.Select(i => made[i].Thumb).ToList(), title);
                    cover = files.Save(c, tx, PosterPainter.Encode(collage, SKEncodedImageFormat.Jpeg, 85), FileKind.Jpeg, null);
                }
                // The second collection has no cover: its "photo" is null.
                var collection = c.Insert("INSERT INTO collections(branch_id, name, photo_file, position) VALUES(@b, @n, @f, @p);", tx,
                    ("@b", branch), ("@n", title), ("@f", cover), ("@p", k));
                // Turns poster indexes into row ids, with the place in the list as position: in
                // Corner Books, position 1 holds index 3, DRIFT.
                for (var m = 0; m < members.Length; m++)
                    c.Exec("INSERT INTO collection_targets(collection_id, target_id, position) VALUES(@c, @t, @p);", tx,
                        ("@c", collection), ("@t", targetIds[members[m]]), ("@p", m));
            }
        }
    }
}
