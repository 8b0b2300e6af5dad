/*
 * Loads models from zip archives built in memory and checks the meshes, materials and textures
 * that come out, or that the archive is turned down. ModelLoader answers a bad archive or model
 * with null and a line in the log, while ModelArchive.Extract, called directly in one test, throws
 * instead. The limit tests pass their own small ArchiveLimits, so a few megabytes are enough to go
 * over them.
 */
using System.Numerics;
using Framelink.Platform.Graphics;
using Framelink.Platform.Media.Models;

namespace Framelink.Platform.Tests.Media;

public class ModelLoaderTests
{
    [Fact]
    public async Task An_obj_archive_loads_its_meshes_material_and_texture()
    {
        var model = await ModelLoader.LoadZipAsync(ModelFixtures.ObjQuadZip("pack/"));

        Assert.NotNull(model);
        var mesh = Assert.Single(model.Meshes);
        Assert.Equal(2, mesh.TriangleCount);
        // Two triangles have six corners, so four positions mean that the shared ones are stored
        // once.
        Assert.Equal(4, mesh.Positions.Length);
        Assert.Equal(new Color(1, 0.5f, 0.25f), mesh.Material.BaseColor);
        Assert.Equal((8, 4), (mesh.Material.BaseColorTexture!.Width, mesh.Material.BaseColorTexture.Height));
        // OBJ's v runs upwards; ours runs down the rows.
        int corner = Array.IndexOf(mesh.Positions, new Vector3(-1, 1, 0));
        // This is the top left corner: a v of 1 in the file becomes 1 - 1 = 0. Were the position
        // missing, the index would be -1 and this line would throw.
        Assert.Equal(new Vector2(0, 0), mesh.Uvs[corner]);
    }

    [Fact]
    public void Library_and_texture_names_may_hold_spaces()
    {
        // The -s option and its three numbers stand before the texture's name, so the reader has
        // to step over them and then take the whole rest of the line. Splitting at spaces would
        // look for "my" or "skin.png".
        var zip = ModelFixtures.Zip(
            ("tri.obj", "mtllib my model.mtl\nv 0 0 0\nv 1 0 0\nv 0 1 0\nusemtl skin\nf 1 2 3\n"u8.ToArray()),
            ("my model.mtl", "newmtl skin\nmap_Kd -s 1 1 1 my skin.png\n"u8.ToArray()),
            ("my skin.png", ModelFixtures.Png(3, 3, new Color(1, 0, 0))));

        var mesh = Assert.Single(ModelLoader.LoadZip(zip)!.Meshes);

        Assert.Equal(3, mesh.Material.BaseColorTexture?.Width);
    }

    [Theory]
    [InlineData("gltf")]
    [InlineData("glb")]
    public void A_gltf_archive_loads_with_its_node_transform_and_texture(string kind)
    {
        var zip = kind == "gltf" ? ModelFixtures.GltfTriangleZip() : ModelFixtures.GlbTriangleZip();

        var log = new ListLogger();
        var model = ModelLoader.LoadZip(zip, log: log);
        // Puts the log into the failure message, so that a failed load tells its reason.
        Assert.True(model is not null, string.Join("\n", log.Lines));

        Assert.NotNull(model);
        var mesh = Assert.Single(model.Meshes);
        Assert.Equal([0, 1, 2], mesh.Indices);
        Assert.Equal(new Vector3(0, 2, 0), mesh.Transform.Translation);
        Assert.Equal(new Vector2(1, 1), mesh.Uvs[1]);
        Assert.NotNull(mesh.Material.BaseColorTexture);
    }

    /// <summary>
    /// Covers a plain step up, steps up that outnumber the folders before them, a rooted path, a
    /// drive letter and backslashes.
    /// </summary>
    [Theory]
    [InlineData("../evil.obj")]
    [InlineData("models/../../evil.obj")]
    [InlineData("/etc/evil.obj")]
    [InlineData("C:/evil.obj")]
    [InlineData("..\\evil.obj")]
    public void An_entry_that_points_outside_the_archive_refuses_the_whole_archive(string name)
    {
        var log = new ListLogger();
        // The first entry is a good model, so null shows that one bad name is enough to refuse
        // everything.
        var zip = ModelFixtures.Zip(("quad.obj", "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n"u8.ToArray()), (name, "v 0 0 0"u8.ToArray()));

        Assert.Null(ModelLoader.LoadZip(zip, log: log));
        Assert.Contains(log.Lines, l => l.Contains("outside the archive"));
    }

    [Fact]
    public void An_archive_that_inflates_past_its_limits_is_refused()
    {
        var log = new ListLogger();
        // 8 MiB of zeros in one entry, against 1 MiB allowed.
        var bomb = ModelFixtures.Zip(("model.obj", new byte[8 << 20]));
        // Each part is under the entry limit, but five times 300 KiB is 1500 KiB and passes the
        // total of 1024 KiB.
        var many = ModelFixtures.Zip(Enumerable.Range(0, 5).Select(i => ($"part{i}.obj", new byte[300 << 10])).ToArray());
        var limits = new ArchiveLimits(MaxEntries: 10, MaxEntryBytes: 1 << 20, MaxTotalBytes: 1 << 20);

        Assert.True(bomb.Length < 128 << 10, $"the fixture should compress well, got {bomb.Length} bytes");
        Assert.Null(ModelLoader.LoadZip(bomb, limits, log));
        Assert.Null(ModelLoader.LoadZip(many, limits, log));
        // With the total raised to 1 GiB, only the count of five entries against four can cause
        // the refusal.
        Assert.Null(ModelLoader.LoadZip(many, limits with { MaxEntries = 4, MaxTotalBytes = 1 << 30 }, log));
        Assert.True(3 == log.Lines.Count(l => l.Contains("inflates past") || l.Contains("entries")), string.Join("\n", log.Lines));
    }

    [Fact]
    public void An_archive_over_its_limits_is_refused_before_any_entry_is_inflated()
    {
        // Six times 400 KiB goes over the 1 MiB total, though the first two entries would fit.
        // Unpacking even one into memory would take more than the 256 KiB allowed below.
        var many = ModelFixtures.Zip(Enumerable.Range(0, 6).Select(i => ($"part{i}.bin", new byte[400 << 10])).ToArray());
        var limits = new ArchiveLimits(MaxEntries: 10, MaxEntryBytes: 1 << 20, MaxTotalBytes: 1 << 20);
        // Counts this thread's allocations only, which works because Extract is called directly
        // and not awaited.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<ArchiveRejectedException>(() => ModelArchive.Extract(many, limits));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < 256 << 10, $"{allocated} bytes allocated before the refusal");
    }

    [Fact]
    public async Task Broken_or_empty_archives_and_broken_models_are_logged_failures()
    {
        var log = new ListLogger();
        var valid = ModelFixtures.ObjQuadZip();

        Assert.Null(await ModelLoader.LoadZipAsync("not a zip at all"u8.ToArray(), log: log));
        // A zip keeps its directory at the end, so the first half has lost it.
        Assert.Null(await ModelLoader.LoadZipAsync(valid[..(valid.Length / 2)], log: log));
        Assert.Null(await ModelLoader.LoadZipAsync(ModelFixtures.Zip(("readme.txt", "hi"u8.ToArray())), log: log));
        // The face names vertex 9, but the file has just one.
        Assert.Null(await ModelLoader.LoadZipAsync(ModelFixtures.Zip(("bad.obj", "v 0 0 0\nf 1 2 9\n"u8.ToArray())), log: log));
        Assert.Null(await ModelLoader.LoadZipAsync(ModelFixtures.Zip(("bad.gltf", "{ nope"u8.ToArray())), log: log));
        Assert.Equal(5, log.Lines.Count(l => l.StartsWith("Warning")));
    }
}
