/*
 * Renders the intro at three moments and takes each picture through a PNG file and back, checking
 * that no pixel changes on the way and that neighbouring moments differ.
 */
using Legions.Engine.Platform;
using Legions.Engine.Rendering;

namespace Legions.Engine.Tests.Platform;

public sealed class IntroPictureTests
{
    [Fact]
    public void Intro_frames_can_be_saved_as_pictures_and_change_over_time()
    {
        var clip = new IntroClip();
        var folder = Path.Combine(Path.GetTempPath(), "legions-services-shots");
        Directory.CreateDirectory(folder);
        var frames = new List<byte[]>();
        foreach (var t in new[] { 0.3f, 1.2f, 2.2f })
        {
            // Each moment needs its own texture: the list keeps the pixel arrays, and a shared one
            // would be compared with itself.
            var tex = new Texture(clip.Width, clip.Height);
            clip.RenderFrame(t, tex);
            var path = Path.Combine(folder, $"intro-{t:0.0}.png");
            Assert.True(TextureIo.SavePng(tex, path));
            Assert.Equal(tex.Pixels, TextureIo.LoadPng(path).Pixels);
            frames.Add(tex.Pixels);
        }
        Assert.NotEqual(frames[0], frames[1]);
        Assert.NotEqual(frames[1], frames[2]);
    }
}
