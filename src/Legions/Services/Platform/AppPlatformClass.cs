using Legions.Engine.Core;
using Legions.Engine.Platform;
using Legions.Engine.Platform.Bridge;

namespace Legions.Services.Platform;

/// <summary>
/// The desktop stand-in of the application's own platform class ("&lt;identifier&gt;.App"): the channel the
/// build was configured with, sharing through the desktop share, and the HYKB app hand-over, which opens
/// the game's page on the HYKB site in the browser.
/// </summary>
public sealed class AppPlatformClass(Func<string> channelName, Func<string> gamePagePattern) : IPlatformImpl
{
    public object? Call(string method, object?[] args)
    {
        switch (method)
        {
            case "GetChannel":
                args.Count(0, method);
                return channelName();
            case "Share":
                DesktopShare.Share(args.Arg<string>(0, method));
                return null;
            case "OpenOnHYKB":
                return OpenOnHykb(args.Arg<string>(0, method));
            default:
                throw new PlatformException("App has no method " + method);
        }
    }

    // True when the page was handed to the browser.
    private bool OpenOnHykb(string gameId)
    {
        // A game id is a platform number; anything else would change the address.
        if (gameId.Length == 0 || !gameId.All(char.IsAsciiDigit))
        {
            Log.Warning($"OpenOnHYKB: not a game id: '{gameId}'");
            return false;
        }
        var pattern = gamePagePattern();
        if (!pattern.Contains("{0}", StringComparison.Ordinal))
        {
            Log.Warning("OpenOnHYKB: no game page address configured");
            return false;
        }
        return Application.OpenURL(string.Format(pattern, gameId));
    }
}
