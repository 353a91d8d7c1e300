/*
 * Measures the shared sound bank's samples instead of relying on the ear: effects for length,
 * peak, quiet ends and duplicates, music loops for whole bars, loudness and a smooth wrap. Both
 * tests read the same static bank and change nothing in it, so their order does not matter.
 */
using EmberChase.Engine;

namespace EmberChase.Game.Tests;

public sealed class GameSoundBankTests
{
    private static readonly GameSoundBank Bank = GameSoundBank.Shared;

    /// <summary>
    /// Root mean square, the average loudness: samples 0.3 and -0.3 give 0.3, although their plain
    /// average is 0. An empty span gives 0 rather than a division by zero.
    /// </summary>
    private static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var v in s) sum += v * v;
        return (float)Math.Sqrt(sum / Math.Max(1, s.Length));
    }

    [Fact]
    public void TenDistinctEffectsStartAndEndAtRestWithoutClipping()
    {
        var effects = Bank.Effects.ToList();
        Assert.Equal(10, effects.Select(e => e.Name).Distinct().Count());
        foreach (var e in effects)
        {
            Assert.InRange(e.Length, 0.04f, 1.9f); // within the copies' two-second life
            Assert.InRange(e.Peak, 0.5f, 0.71f);
            // The last sample must round to zero at three decimals, a tighter bound than the 0.01
            // allowed for the first, since a sound cut off above zero ends in a click.
            Assert.Equal(0f, e.Samples[^1], 3);
            Assert.True(MathF.Abs(e.Samples[0]) < 0.01f, e.Name);
            Assert.True(MathF.Abs(e.Samples.Average()) < 0.01f, e.Name + " sits off centre");
        }
        // No two effects are the same sound under another name.
        for (var i = 0; i < effects.Count; i++)
            for (var j = i + 1; j < effects.Count; j++)
                Assert.False(effects[i].FrameCount == effects[j].FrameCount && effects[i].Samples.SequenceEqual(effects[j].Samples));
    }

    [Fact]
    public void TheThreeMusicLoopsAreWholeBarsLoudEnoughAndWrapWithoutAClick()
    {
        (AudioClip Clip, float Bpm)[] loops = [(Bank.LobbyMusic, 116), (Bank.GameMusic1, 140), (Bank.GameMusic2, 152)];
        foreach (var (clip, bpm) in loops)
        {
            // A bar is four beats of 60 / bpm seconds, so about 2.07 s at 116 bpm and 1.71 s at
            // 140. The quotient must match a whole number at two decimals, otherwise the beat
            // would stumble at each repeat.
            var bars = clip.Length / (4 * 60f / bpm);
            Assert.Equal(MathF.Round(bars), bars, 2);
            Assert.InRange(clip.Peak, 0.7f, 0.81f);
            Assert.InRange(Rms(clip.Samples), 0.05f, 0.4f);
            // On each side the wrap is no bigger a step than the music takes anywhere else.
            var s = clip.Samples;
            Assert.Equal(2, clip.Channels);
            for (var c = 0; c < 2; c++)
            {
                var largest = 0f;
                // Samples alternate left and right, so a stride of two stays on one channel, and
                // starting at 2 + c keeps s[i - 2] inside the array. The wrap is then the step
                // from the channel's last sample, at Length - 2 + c, to its first, at c.
                for (var i = 2 + c; i < s.Length; i += 2) largest = MathF.Max(largest, MathF.Abs(s[i] - s[i - 2]));
                Assert.True(MathF.Abs(s[c] - s[s.Length - 2 + c]) < largest * 0.5f, clip.Name);
            }
            // Quarter by quarter there is always something playing: no silent gap in the loop.
            var quarter = s.Length / 4;
            for (var q = 0; q < 4; q++) Assert.True(Rms(s.AsSpan(q * quarter, quarter)) > 0.03f, clip.Name);
        }
    }
}
