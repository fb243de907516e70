/*
 * Steps the runtime by hand in frames of 0.1 s to check how long toasts stay and when a video
 * reports its end, and renders the intro clip directly to look at its pixels. Toasts and the
 * runtime are static, so the runtime is reset before and after each test.
 */
using Legions.Engine.Core;
using Legions.Engine.Platform;
using Legions.Engine.Rendering;

namespace Legions.Engine.Tests.Platform;

public sealed class ToastAndVideoTests : IDisposable
{
    public ToastAndVideoTests() => Runtime.Reset();
    public void Dispose() => Runtime.Reset();

    [Fact]
    public void Toasts_show_one_after_another_for_their_time_even_when_paused()
    {
        // With the scale at 0 game time stands still, so toasts have to count unscaled time.
        Time.TimeScale = 0f;
        Toast.Show("一");
        Toast.Show("二", 1f);
        Assert.Equal("一", Toast.Current);
        // The first toast is still up after 1.5 s and gone after 2.1 s, so its default time lies
        // between. The second, given 1 s, ends within the next 1.1 s.
        Runtime.StepFrames(15, 0.1f); // 1.5 s
        Assert.Equal("一", Toast.Current);
        Runtime.StepFrames(6, 0.1f);
        Assert.Equal("二", Toast.Current);
        Runtime.StepFrames(11, 0.1f);
        Assert.Null(Toast.Current);
        Assert.Equal(["一", "二"], Toast.History);
    }

    private sealed class CountingClip : IVideoClip
    {
        public int Frames;
        public string Name => "count";
        public float Length => 1f;
        public int Width => 4;
        public int Height => 2;
        /// <summary>
        /// Writes the time into the red of the first pixel, so a test can read from the picture
        /// which moment was drawn.
        /// </summary>
        public void RenderFrame(float time, Texture target) { Frames++; target.SetPixel(0, 0, new Color(time, 0, 0)); }
    }

    [Fact]
    public void Video_reports_its_end_once_and_stops()
    {
        var player = new GameObject("video").AddComponent<VideoPlayer>();
        player.Clip = new CountingClip();
        int ends = 0;
        player.LoopPointReached += _ => ends++;
        player.Play();
        // Nine frames make 0.9 s, just short of the clip's 1 s. Five more reach 1.4 s, well past
        // the end, and must still raise the event only once.
        Runtime.StepFrames(9, 0.1f);
        Assert.Equal(0, ends);
        Assert.True(player.IsPlaying);
        Runtime.StepFrames(5, 0.1f);
        Assert.Equal(1, ends);
        Assert.False(player.IsPlaying);
        // The time stops at the clip's length and does not run on to 1.4, and the last frame is
        // drawn for exactly that moment: red 1 is stored as 255.
        Assert.Equal(1f, player.Time);
        Assert.Equal(255, player.Frame!.Pixels[0]);
    }

    [Fact]
    public void Looping_video_reports_every_pass()
    {
        var player = new GameObject("video").AddComponent<VideoPlayer>();
        player.Clip = new CountingClip();
        player.IsLooping = true;
        int ends = 0;
        player.LoopPointReached += _ => ends++;
        player.Play();
        // 2.5 s of a 1 s clip passes the end twice and stops halfway through the third pass.
        Runtime.StepFrames(25, 0.1f);
        Assert.Equal(2, ends);
        Assert.True(player.IsPlaying);
    }

    [Theory]
    [InlineData(0.2f)]
    [InlineData(1.5f)]
    [InlineData(2.6f)]
    public void Intro_frames_are_real_pictures(float time)
    {
        var clip = new IntroClip();
        var tex = new Texture(clip.Width, clip.Height);
        clip.RenderFrame(time, tex);
        var colours = new HashSet<int>();
        // Packs red, green and blue into one number per pixel and leaves alpha out, so the set
        // counts distinct colours. A flat fill would give 1.
        for (int i = 0; i < tex.Pixels.Length; i += 4) colours.Add(tex.Pixels[i] << 16 | tex.Pixels[i + 1] << 8 | tex.Pixels[i + 2]);
        Assert.True(colours.Count > 20, $"only {colours.Count} colours");
    }

    [Fact]
    public void Intro_ends_on_white()
    {
        var clip = new IntroClip();
        var tex = new Texture(clip.Width, clip.Height);
        clip.RenderFrame(clip.Length, tex);
        // With four bytes to a pixel, Length - 4 is the red byte of the last one, so the samples
        // are spread from the first pixel over the middle to the end.
        Assert.All(new[] { 0, tex.Pixels.Length / 2, tex.Pixels.Length - 4 }, i => Assert.Equal(255, tex.Pixels[i]));
    }
}
