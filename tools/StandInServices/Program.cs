using Legions.StandInServices;

// The local stand-in of the HYKB platform's gift-code and version services, for development.
// Values come from the same environment variables the game reads its secrets from.
static string Env(string name, string fallback = "") => Environment.GetEnvironmentVariable(name) is { Length: > 0 } v ? v : fallback;

int port = 18400;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--port" && i + 1 < args.Length && int.TryParse(args[i + 1], out var p) && p is > 0 and < 65536) { port = p; i++; }
    else if (args[i] is "--help" or "-h")
    {
        Console.WriteLine("StandInServices [--port N]   (default 18400, listens on 127.0.0.1 only)");
        Console.WriteLine("Reads LEGIONS_HYKB_GIFT_TOKEN_PATTERN, LEGIONS_HYKB_VERSION_TOKEN_PATTERN, LEGIONS_HYKB_VERSION_KEY,");
        Console.WriteLine("LEGIONS_HYKB_SECURE_LEGIONS, STANDIN_GAME_ID (default 100188), STANDIN_VERSION (default 1.0.1), STANDIN_FORCE (default 2).");
        return 0;
    }
    else
    {
        Console.Error.WriteLine($"unknown argument '{args[i]}' (try --help)");
        return 2;
    }
}

using var standIn = new HykbStandIn(port)
{
    GiftTokenPattern = Env("LEGIONS_HYKB_GIFT_TOKEN_PATTERN"),
    VersionTokenPattern = Env("LEGIONS_HYKB_VERSION_TOKEN_PATTERN"),
    VersionKey = Env("LEGIONS_HYKB_VERSION_KEY"),
    Log = line => Console.WriteLine(DateTime.Now.ToString("HH:mm:ss ") + line),
};
standIn.Games[Env("STANDIN_GAME_ID", "100188")] = new StandInGame(Env("LEGIONS_HYKB_SECURE_LEGIONS"), Env("STANDIN_VERSION", "1.0.1"), Env("STANDIN_FORCE", "2"));
foreach (var code in new[] { "LEGIONS2020", "HYKBGIFT", "WELCOME666" }) standIn.Codes[code] = GiftCodeState.Open;
standIn.Codes["OLDCODE2019"] = GiftCodeState.Expired;
standIn.Codes["SPRING2021"] = GiftCodeState.NotYetOpen;

Console.WriteLine($"HYKB stand-in services on {standIn.BaseAddress} (gift codes: LEGIONS2020, HYKBGIFT, WELCOME666). Ctrl+C stops.");
if (standIn.GiftTokenPattern.Length == 0 || standIn.VersionTokenPattern.Length == 0 || standIn.VersionKey.Length == 0)
    Console.WriteLine("Token patterns or version key missing: every request will be answered with token errors.");
var done = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.Set(); };
done.Wait();
return 0;
