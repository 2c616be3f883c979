/*
 * Checks a toggle that hides a node by moving it down 5000 units and shows it by moving it back
 * up, leaving x, z and the active flag alone. The rows match a bound of -3000: Hide moves only a
 * node above it and Show only a node below it. A node exactly on the bound therefore stays put:
 * from 2000, Hide gives -3000 and Show cannot bring it back.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Game.Framework.Hud;

namespace Game.Tests.Framework.Hud;

public sealed class OffscreenToggleTests : IDisposable
{
    private readonly EngineContext ctx = EngineContext.CreateHeadless();

    public void Dispose() => ctx.Dispose();

    public enum Call { Hide, Show }

    // Start y, the calls in order, the y after each call.
    [Theory]
    [InlineData(100f, new[] { Call.Hide, Call.Hide, Call.Show, Call.Show }, new[] { -4900f, -4900f, 100f, 100f })]
    [InlineData(-3000f, new[] { Call.Hide, Call.Show }, new[] { -3000f, -3000f })]
    [InlineData(-3500f, new[] { Call.Hide, Call.Show }, new[] { -3500f, 1500f })]
    [InlineData(2500f, new[] { Call.Hide, Call.Hide, Call.Show }, new[] { -2500f, -7500f, -2500f })]
    [InlineData(2000f, new[] { Call.Hide, Call.Show }, new[] { -3000f, -3000f })]
    [InlineData(0f, new[] { Call.Show }, new[] { 0f })]
    public void Only_y_moves_and_only_past_the_strict_thresholds(float startY, Call[] calls, float[] ys)
    {
        var node = new Node("Tip") { LocalPosition = new Vector3(7f, startY, 3f) };
        var toggle = new OffscreenToggle(node);
        Assert.True(toggle.isShown);
        Assert.Equal(new Vector3(7f, startY, 3f), node.LocalPosition);
        for (int i = 0; i < calls.Length; i++)
        {
            if (calls[i] == Call.Hide) toggle.Hide();
            else toggle.Show();
            // The flag follows the last call, even when the position was already past the bound
            // and did not move.
            Assert.Equal(calls[i] == Call.Show, toggle.isShown);
            Assert.Equal(new Vector3(7f, ys[i], 3f), node.LocalPosition);
            Assert.True(node.ActiveSelf);
        }
        Assert.Same(node, toggle.gameObject);
    }
}
