/*
 * Checks when a deferred sprite runs its drawing callback: not at creation, once on the first read
 * of Pixels, ahead of time through DrawAhead, or not at all if SetPixels comes first. The
 * callbacks count or flag their calls, and Opaque makes buffers of the right length. The threaded
 * tests hold a callback back with a sleep or an event, so that competing calls overlap.
 */
using TankArena.Platform.UI;

namespace TankArena.Platform.Tests.UI;

public class SpriteTests
{
    /// <summary>
    /// Four bytes per pixel: the first gets red, the other three 255, so 3 × 2 pixels take 24
    /// bytes.
    /// </summary>
    private static byte[] Opaque(int width, int height, byte red) =>
        Enumerable.Range(0, width * height * 4).Select(i => i % 4 == 0 ? red : (byte)255).ToArray();

    [Fact]
    public void A_deferred_sprite_is_drawn_once_on_first_use_even_from_many_threads()
    {
        int draws = 0;
        var sprite = Sprite.Deferred(3, 2, () => { Interlocked.Increment(ref draws); Thread.Sleep(20); return Opaque(3, 2, 200); });
        Assert.Equal((3, 2), (sprite.Width, sprite.Height));
        Assert.Equal(0, draws);

        var seen = new byte[8][];
        Parallel.For(0, seen.Length, i => seen[i] = sprite.Pixels);

        Assert.Equal(1, draws);
        Assert.All(seen, p => Assert.Same(seen[0], p));
        Assert.Equal(200, sprite.GetPixel(2, 1).R * 255, 1);
    }

    [Fact]
    public void Pixels_set_before_first_use_replace_the_deferred_drawing()
    {
        bool drawn = false;
        var sprite = Sprite.Deferred(2, 2, () => { drawn = true; return Opaque(2, 2, 1); });
        var own = Opaque(2, 2, 9);
        sprite.SetPixels(own);
        Assert.Same(own, sprite.Pixels);
        Assert.False(drawn);
    }

    [Fact]
    public void A_deferred_drawing_of_the_wrong_size_is_refused_when_used()
    {
        // A 4 × 4 sprite needs 64 bytes. The buffer's length is known only once the callback has
        // run, so Pixels throws, while a zero width is refused by Deferred itself.
        var sprite = Sprite.Deferred(4, 4, () => new byte[10]);
        Assert.Throws<ArgumentException>(() => sprite.Pixels);
        Assert.Throws<ArgumentOutOfRangeException>(() => Sprite.Deferred(0, 4, () => Array.Empty<byte>()));
    }

    [Fact]
    public void Drawing_ahead_draws_once_on_a_worker_and_a_failed_drawing_is_left_for_the_next_ask()
    {
        int draws = 0;
        using var release = new ManualResetEventSlim();
        var sprite = Sprite.Deferred(2, 2, () => { Interlocked.Increment(ref draws); release.Wait(); return Opaque(2, 2, 7); });
        sprite.DrawAhead();
        sprite.DrawAhead();
        Assert.False(sprite.HasPixels);
        // The callback blocks until this is set; reading Pixels any earlier would wait forever.
        release.Set();
        // Asking now waits for the worker instead of drawing a second time.
        var pixels = sprite.Pixels;
        Assert.True(sprite.HasPixels);
        Assert.Equal(1, draws);
        Assert.Same(pixels, sprite.Pixels);

        int attempts = 0;
        var broken = Sprite.Deferred(4, 4, () => Interlocked.Increment(ref attempts) == 1 ? throw new InvalidOperationException("boom") : new byte[64]);
        broken.DrawAhead();
        // The worker must take the failing first attempt before Pixels is read, or the read could
        // run into the exception itself.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref attempts) == 1, TimeSpan.FromSeconds(5)));
        // The worker's failure ends neither the process nor the picture: the next ask draws it.
        Assert.Equal(64, broken.Pixels.Length);
        Assert.Equal(2, attempts);
    }
}
