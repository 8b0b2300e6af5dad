using Framelink.Platform.Ar.Virtual;
using Framelink.Server.Demo;
using Microsoft.Extensions.Logging.Abstractions;

namespace Framelink.Server.Tests.Search;

/// <summary>
/// Searches with the pictures the app's scan sends (see <see cref="ScreenCaptures"/>): the demo
/// posters hung in the virtual room from the server's own poster folder, seen from a user's
/// distances with the camera a little off, must be found first; the room's bare walls, floor and
/// table must find nothing.
/// </summary>
public sealed class ScanCaptureTests(SeededServerFixture fixture) : IClassFixture<SeededServerFixture>
{
    public static TheoryData<int, float, float, float, int, bool> PosterViews => new()
    {
        // poster index, metres, yaw and pitch offsets in degrees, light and noise seed, hint label over the picture
        { 0, 2.2f, 0, 0, 1, false }, { 0, 2.2f, 0, 0, 2, false }, { 0, 2.2f, 0, 0, 3, true }, { 0, 1.6f, 3, 0, 4, false },
        { 1, 2.2f, 0, 0, 5, false }, { 2, 1.6f, -3, 2, 6, false }, { 3, 3.0f, 0, -3, 7, true }, { 5, 2.2f, 5, 3, 8, false },
        { 6, 3.0f, 0, 0, 9, false }, { 7, 1.6f, 0, 0, 10, false }, { 1, 1.6f, 0, 0, 11, true }, { 6, 2.2f, -3, 2, 12, true }, { 4, 1.6f, -3, 2, 13, false }, { 4, 2.2f, 0, 0, 14, true },
    };

    [Theory]
    [MemberData(nameof(PosterViews))]
    public async Task A_scan_of_a_demo_poster_finds_it_first(int poster, float distance, float yaw, float pitch, int seed, bool hint)
    {
        var room = VirtualRoom.Create(NullLogger.Instance);
        Assert.Equal(DemoSeeder.Posters.Length, room.HangPicturesFrom(fixture.Server.DemoPosterDirectory));
        var plane = room.Pictures.Single(p => p.Name == ScreenCaptures.PosterName(poster));
        using var captures = new ScreenCaptures();
        var view = ScreenCaptures.Facing(plane, distance, yaw, pitch, seed, hint);

        var data = await SearchAsync(captures.Capture(room, view));

        Assert.True(data.GetArrayLength() > 0, $"{view.Label}: nothing found");
        Assert.Equal(DemoSeeder.Posters[poster].Title, data[0].GetProperty("name").GetString(), StringComparer.OrdinalIgnoreCase);
    }

    [Fact]
    public async Task Scans_of_walls_floor_and_table_find_nothing()
    {
        var room = ScreenCaptures.EmptyRoom();
        using var captures = new ScreenCaptures();
        foreach (var view in ScreenCaptures.NoPosterViews(seeds: 1))
        {
            var data = await SearchAsync(captures.Capture(room, view));
            Assert.True(data.GetArrayLength() == 0, $"{view.Label} matched {data}");
        }
    }

    private async Task<System.Text.Json.JsonElement> SearchAsync(byte[] jpeg)
    {
        var api = await fixture.SignInAsync();
        return (await api.PostAsync(fixture.Server.SearchUrl, [], TestPictures.Jpeg("target_file", jpeg))).AssertSuccess().Data;
    }
}
