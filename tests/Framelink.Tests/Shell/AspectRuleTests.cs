/*
 * Builds the app at several canvas sizes and checks that the scaler's match value is 1 once width
 * / height reaches 0.7 and 0 below it, so 690 x 1000 gives 0.
 */
namespace Framelink.Tests.Shell;

[Collection(SignInState.Name)]
public sealed class AspectRuleTests
{
    [Theory]
    [InlineData(700, 1000, 1f)]
    [InlineData(690, 1000, 0f)]
    [InlineData(540, 960, 0f)]
    [InlineData(1000, 700, 1f)]
    public async Task Canvas_scales_by_height_from_an_aspect_of_seven_tenths(int width, int height, float match)
    {
        await using var f = new ShellFixture("http://127.0.0.1:9", width: width, height: height);

        Assert.Equal(match, f.Uic.canvasScaler.MatchWidthOrHeight);
        Assert.Equal(60, f.Host.Scene.Clock.TargetFrameRate);
    }
}
