/*
 * Plays the first level for two runs of 180 frames under the instructions screen and reads the
 * coin's turn from its rotation and drawn height.
 */
using Rockguard.Game;

namespace Rockguard.Tests.Game.Level;

public sealed class CoinsDecorationTests
{
    [Fact]
    public void The_coin_beside_the_coin_count_turns_half_a_degree_a_frame_even_while_paused()
    {
        using var run = new TestHost();
        var host = run.Host;
        run.Start("Level01");
        host.Step(1f / 60f);
        var wallet = LevelBuilder.Last!.Ui.CoinsLabel.Transform.Parent!;
        var icon = wallet.Find("CoinIcon")!.GameObject;
        var coins = icon.GetComponent<Coins>()!;
        Assert.Same(icon, coins.coins);
        float full = icon.GetComponent<Image>()!.RectTransform.SizeDelta.Y;

        // The instructions screen holds the game at speed 0; the coin turns on.
        host.Run(180, 1f / 60f);
        Assert.Equal(0f, Time.TimeScale);
        var up = Vector3.Transform(Vector3.UnitY, icon.Transform.LocalRotation);
        // 180 frames at half a degree make 90 degrees, where up.Y is near 0; the limit, cos 85° or
        // about 0.087, leaves slack for the frame stepped earlier.
        Assert.InRange(MathF.Abs(up.Y), 0f, MathF.Cos(85f * MathF.PI / 180f)); // about 90 degrees: edge-on
        Assert.True(icon.GetComponent<Image>()!.RectTransform.SizeDelta.Y < full * 0.2f);

        host.Run(180, 1f / 60f);
        Assert.True(icon.GetComponent<Image>()!.RectTransform.SizeDelta.Y > full * 0.95f); // face-on again
    }
}
