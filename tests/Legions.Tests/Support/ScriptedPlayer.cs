using System.Collections;
using Legions.Engine.Core;
using Legions.Engine.Input;
using Legions.Engine.Platform;

namespace Legions.Tests.Support;

/// <summary>
/// A scripted player for window runs: presses elements by path, waits for what should follow, notes
/// what went wrong and saves screenshots. A failed wait or a missing element stops the run.
/// </summary>
public abstract class ScriptedPlayer(ScriptedInput input, string shotFolder)
{
    protected ScriptedInput Device { get; } = input;
    public List<string> Failures { get; } = [];
    public List<string> Saved { get; } = [];
    public bool Finished { get; protected set; }
    public string Step { get; protected set; } = "start";

    /// <summary>Put before every failure line (the scene's name when several runs share one test).</summary>
    protected virtual string Prefix => "";

    /// <summary>Starts <paramref name="script"/> on an object that survives scene changes.</summary>
    public static void Run(IEnumerator script)
    {
        var driver = new GameObject("Scripted player");
        GameObject.DontDestroyOnLoad(driver);
        driver.AddComponent<ScriptRunner>().script = script;
    }

    /// <summary>
    /// A whole game run with <paramref name="options"/> played by the player <paramref name="make"/> builds on a
    /// scripted input source, its script <paramref name="play"/> started at once; checks the run's verdict.
    /// </summary>
    public static T PlayGame<T>(Legions.App.LaunchOptions options, string shotFolder, Func<ScriptedInput, T> make, Func<T, IEnumerator> play) where T : ScriptedPlayer
    {
        Directory.CreateDirectory(shotFolder);
        var input = new ScriptedInput();
        InputSystem.Install(input);
        var player = make(input);
        Run(play(player));
        player.AssertPlayedThrough(Legions.App.GameApp.Run(options, TextWriter.Null));
        return player;
    }

    /// <summary>The run's own verdict: the game exited cleanly, the script reached its end with nothing noted, every picture shows a scene.</summary>
    public void AssertPlayedThrough(int exitCode)
    {
        Assert.Equal(0, exitCode);
        Assert.Empty(Failures);
        Assert.True(Finished, "the run stopped early: " + Step);
        foreach (var shot in Saved)
            Assert.True(Pictures.DistinctColours(Engine.Rendering.TextureIo.LoadPng(shot)) > 200, "a blank screen in " + shot);
    }

    protected void Check(bool ok, string what)
    {
        if (!ok) Failures.Add(Prefix + Step + ": " + what);
    }

    protected IEnumerator Press(string path, string what)
    {
        Step = what;
        if (ScriptedInput.FindElement(path) is null)
        {
            Failures.Add(Prefix + what + ": no element at " + path);
            Runtime.Quit();
            yield break;
        }
        Device.PressElement(path);
        yield return Idle();
        yield return Frames(2);
    }

    protected IEnumerator Idle()
    {
        while (!Device.Idle) yield return null;
    }

    protected static IEnumerator Frames(int n)
    {
        for (int i = 0; i < n; i++) yield return null;
    }

    /// <summary>Waits for a condition for at most <paramref name="seconds"/> of game time; on a timeout the run stops.</summary>
    protected IEnumerator Until(Func<bool> condition, float seconds, string what)
    {
        Step = "waiting for " + what;
        float until = Time.UnscaledTime + seconds;
        while (!condition())
        {
            if (Time.UnscaledTime > until)
            {
                Failures.Add(Prefix + "gave up waiting for " + what);
                Runtime.Quit();
                yield break;
            }
            yield return null;
        }
    }

    protected IEnumerator Shot(string name)
    {
        var path = Path.Combine(shotFolder, name + ".png");
        GameHost.Current?.RequestScreenshot(path);
        Saved.Add(path);
        yield return Frames(2);
    }

    private sealed class ScriptRunner : Component
    {
        public IEnumerator? script;

        protected override void Start()
        {
            if (script is not null) StartCoroutine(script);
        }
    }
}
