/*
 * Answers the Java calls that code makes by name through the bridge. Register puts the string,
 * list, intent and player classes on PlatformBridge; until it has run, opening or constructing
 * them throws. Callers read "currentActivity" from the player class and then call methods on the
 * activity it returns. A share starts as an Intent filled by setAction and putExtra, may be
 * wrapped by createChooser, and reaches DesktopShare through startActivity. Unknown method and
 * field names throw PlatformException.
 */
using Legions.Engine.Core;
using Legions.Engine.Platform.Bridge;

namespace Legions.Engine.Platform.Fcm;

/// <summary>
/// The few Java basics platform code hands around, as desktop stand-ins: strings, array lists, the
/// game's activity (with its UI thread) and the class that holds the current activity.
/// </summary>
public static class AndroidBasics
{
    public const string STRING = "java.lang.String";
    public const string ARRAY_LIST = "java.util.ArrayList";
    public const string PLAYER_CLASS = "com.unity3d.player.UnityPlayer";
    public const string INTENT = "android.content.Intent";
    public const string ACTION_SEND = "android.intent.action.SEND";
    public const string EXTRA_TEXT = "android.intent.extra.TEXT";

    /// <summary>
    /// Read this again for each use: a runtime reset replaces the object, and a kept reference
    /// would still point to the old activity.
    /// </summary>
    public static DesktopActivity CurrentActivity { get; private set; } = new();

    /// <summary>
    /// Replacing the activity is also the only way IsFinishing returns to false, since nothing
    /// clears it.
    /// </summary>
    static AndroidBasics() => Runtime.Resetting += () => CurrentActivity = new DesktopActivity();

    /// <summary>
    /// Calling this again only overwrites the same entries. Intent needs both registrations: the
    /// constructor serves PlatformObject.New, the class serves createChooser and the constant
    /// fields.
    /// </summary>
    public static void Register()
    {
        PlatformBridge.RegisterConstructor(STRING, args => new JavaString(args.Length == 0 ? "" : args.Arg<string>(0, "String")));
        PlatformBridge.RegisterConstructor(ARRAY_LIST, _ => new JavaList());
        PlatformBridge.RegisterClass(PLAYER_CLASS, new PlayerClass());
        PlatformBridge.RegisterConstructor(INTENT, _ => new Intent());
        PlatformBridge.RegisterClass(INTENT, new IntentClass());
    }

    private sealed class IntentClass : IPlatformImpl
    {
        public object? Call(string method, object?[] args)
        {
            if (method != "createChooser") throw new PlatformException("Intent has no static method " + method);
            // The intent may arrive bare or inside a PlatformObject handle. Anything else gives a
            // null target, which does not fail here but ends as a warning in StartActivity.
            var target = args.Length > 0 ? args[0] switch { PlatformObject { Impl: Intent i } => i, Intent i => i, _ => null } : null;
            return new Intent { Action = "android.intent.action.CHOOSER", Chooser = target, Title = args.Length > 1 ? args[1] as string ?? "" : "" };
        }

        public object? GetField(string field) => field switch
        {
            "ACTION_SEND" => ACTION_SEND,
            "EXTRA_TEXT" => EXTRA_TEXT,
            _ => throw new PlatformException("Intent has no field " + field),
        };
    }

    private sealed class PlayerClass : IPlatformImpl
    {
        public object? Call(string method, object?[] args) => throw new PlatformException("UnityPlayer has no method " + method);

        /// <summary>
        /// The property is read on each call, so the one registered PlayerClass still hands out the
        /// new activity after a reset.
        /// </summary>
        public object? GetField(string field) => field == "currentActivity" ? CurrentActivity : throw new PlatformException("UnityPlayer has no field " + field);
    }
}

public sealed class JavaString(string value) : IPlatformImpl
{
    public string Value { get; } = value;

    public object? Call(string method, object?[] args) => method switch
    {
        "toString" => Value,
        "length" => Value.Length,
        _ => throw new PlatformException("String has no method " + method),
    };

    /// <summary>
    /// putExtra turns its value into text with ToString, so a bare JavaString is stored as its
    /// content.
    /// </summary>
    public override string ToString() => Value;
}

public sealed class JavaList : IPlatformImpl
{
    private readonly Lock gate = new();
    private readonly List<object?> items = [];

    public IReadOnlyList<string> Strings
    {
        get
        {
            // ToList must run inside the lock, because Select is lazy and would otherwise walk the
            // items after the lock is released. The result is a copy that later adds do not
            // change; a null item reads as "" and the number 5 as "5".
            lock (gate)
                return items.Select(i => i switch
                {
                    PlatformObject { Impl: JavaString s } => s.Value,
                    JavaString s => s.Value,
                    string s => s,
                    _ => i?.ToString() ?? "",
                }).ToList();
        }
    }

    public object? Call(string method, object?[] args)
    {
        lock (gate)
        {
            switch (method)
            {
                case "add": items.Add(args.Length > 0 ? args[0] : null); return true;
                case "size": return items.Count;
                case "clear": items.Clear(); return null;
                default: throw new PlatformException("ArrayList has no method " + method);
            }
        }
    }
}

/// <summary>
/// The game's activity on the desktop: finishing it ends the game; its UI thread is the platform UI
/// thread; a share sheet started from it becomes the desktop share.
/// </summary>
public sealed class DesktopActivity : IPlatformImpl
{
    private static void StartActivity(Intent intent)
    {
        // Only one chooser layer is unwrapped. A chooser holding another chooser fails the
        // ACTION_SEND test below and is only logged.
        var send = intent.Action == "android.intent.action.CHOOSER" ? intent.Chooser : intent;
        if (send is null || send.Action != AndroidBasics.ACTION_SEND)
        {
            Log.Warning("startActivity: nothing on the desktop handles " + intent.Action);
            return;
        }
        // Only the text extra is passed on; without one, an empty text is shared.
        DesktopShare.Share(send.Extras.TryGetValue(AndroidBasics.EXTRA_TEXT, out var text) ? text : "");
    }

    public bool IsFinishing { get; private set; }

    public object? Call(string method, object?[] args)
    {
        switch (method)
        {
            case "finish":
                IsFinishing = true;
                Log.Info("activity finish");
                // IsFinishing is already true when this returns, while the quit itself is handed
                // to the pump.
                PlatformPump.Post(Application.Quit);
                return null;
            case "runOnUiThread":
                // The argument must be a bare implementation such as Runnable; a PlatformObject
                // handle does not implement IPlatformImpl, so Arg throws to the caller before
                // anything is queued.
                var runnable = args.Arg<IPlatformImpl>(0, method);
                UiThread.RunOnUiThread(() => runnable.Call("run", []));
                return null;
            case "startActivity":
                var intent = args.Length > 0 ? args[0] switch { PlatformObject { Impl: Intent i } => i, Intent i => i, _ => null } : null;
                // A wrong argument throws, whereas a real intent with an unsupported action only
                // logs a warning.
                StartActivity(intent ?? throw new PlatformException("startActivity: not an intent"));
                return null;
            case "isFinishing":
                return IsFinishing;
            default:
                throw new PlatformException("Activity has no method " + method);
        }
    }
}

/// <summary>An intent as the share path builds one: an action, a type, extras, and for a chooser the intent it wraps.</summary>
public sealed class Intent : IPlatformImpl
{
    public string Action { get; set; } = "";
    public string Type { get; set; } = "";
    public Dictionary<string, string> Extras { get; } = new(StringComparer.Ordinal);
    public Intent? Chooser { get; set; }
    public string Title { get; set; } = "";

    public object? Call(string method, object?[] args)
    {
        switch (method)
        {
            // Setters return this same intent, so calls can be chained.
            case "setAction": Action = args.Arg<string>(0, method); return this;
            case "setType": Type = args.Arg<string>(0, method); return this;
            // A repeated key replaces the earlier value; a missing or null value is stored as "".
            case "putExtra": Extras[args.Arg<string>(0, method)] = args.Length > 1 ? args[1]?.ToString() ?? "" : ""; return this;
            default: throw new PlatformException("Intent has no method " + method);
        }
    }
}

/// <summary>A runnable handed to platform code.</summary>
public sealed class Runnable(Action run) : PlatformProxy("java.lang.Runnable")
{
    public override object? Call(string method, object?[] args)
    {
        if (method != "run") throw new PlatformException("Runnable has no method " + method);
        // Runs on whichever thread makes the call, and an exception passes through to that caller.
        run();
        return null;
    }
}
