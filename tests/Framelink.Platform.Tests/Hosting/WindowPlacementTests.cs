/*
 * Saves and loads window placements through a file in a temporary folder that belongs to one test
 * and is disposed after it. A placement that cannot be used gives the default, while one that is
 * only too small is corrected.
 */
using Framelink.Platform.Hosting.Window;

namespace Framelink.Platform.Tests.Hosting;

public sealed class WindowPlacementTests : IDisposable
{
    readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void A_saved_placement_comes_back_and_a_missing_one_gives_the_portrait_default()
    {
        var path = temp.Combine(WindowPlacement.FileName);
        Assert.Equal(WindowPlacement.Default, WindowPlacement.Load(path));
        Assert.False(WindowPlacement.Default.HasPosition);

        new WindowPlacement(120, 80, 1280, 720).Save(path);
        Assert.Equal(new WindowPlacement(120, 80, 1280, 720), WindowPlacement.Load(path));
    }

    /// <summary>
    /// The "null" row is valid JSON that yields no object, so catching parse errors alone would not
    /// cover it. The other JSON rows parse too and are refused for their numbers.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("""{"X":0,"Y":0,"Width":-5,"Height":700}""")]
    [InlineData("""{"X":0,"Y":0,"Width":99999,"Height":700}""")]
    [InlineData("""{"X":-40000,"Y":0,"Width":800,"Height":700}""")]
    [InlineData("null")]
    public void A_damaged_or_implausible_file_gives_the_default(string json)
    {
        var path = temp.Combine(WindowPlacement.FileName);
        File.WriteAllText(path, json);
        Assert.Equal(WindowPlacement.Default, WindowPlacement.Load(path));
    }

    [Fact]
    public void A_window_smaller_than_the_minimum_comes_back_at_the_minimum()
    {
        var path = temp.Combine(WindowPlacement.FileName);
        new WindowPlacement(10, 10, 100, 200).Save(path);
        // Only the size is raised; the position 10, 10 survives.
        Assert.Equal(new WindowPlacement(10, 10, WindowPlacement.MinWidth, WindowPlacement.MinHeight), WindowPlacement.Load(path));
    }
}
