namespace Engine.Desktop.Tests.Window;

public class PacingPlanTests
{
    [Theory]
    // vsync count, target frame rate, display refresh → vertical sync, timer cap (0: none)
    [InlineData(0, -1, 60, false, 0)]
    [InlineData(0, 30, 60, false, 30)]
    [InlineData(0, 0, 144, false, 0)]
    [InlineData(1, 30, 60, true, 0)]     // vertical sync wins over the target frame rate
    [InlineData(2, -1, 60, true, 30)]
    [InlineData(2, -1, 144, true, 72)]
    [InlineData(1, -1, 0, true, 60)]     // a virtual screen: no blank to wait for
    [InlineData(2, 30, 0, true, 30)]
    [InlineData(4, -1, 0, true, 15)]
    public void SettingsBecomeVerticalSyncAndATimerCap(int vSync, int target, int refresh, bool expectedVSync, int expectedCap)
    {
        Assert.Equal(new PacingPlan(expectedVSync, expectedCap), PacingPlan.For(vSync, target, refresh));
    }
}
