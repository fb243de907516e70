/*
 * Runs a HykbStandIn as a console tool: it reads the arguments, loads the shared secrets, starts
 * the service, fills in one game and five gift codes, and then blocks until SIGINT or SIGTERM. Bad
 * arguments, unusable secrets or a port that cannot be opened end it with exit code 2 and a
 * message on the error stream; help and a normal stop return 0. Games and codes live in memory, so
 * a redeemed code is open again after a restart.
 */
using System.Runtime.InteropServices;
using Legions.StandInServices;

// The local stand-in of the HYKB platform's gift-code and version services, for development. Its
// secrets come from the environment variables the game reads, else from the repository's
// dev-secrets.json, which a development build of the game reads too (created here when missing).
static string Env(string name) => Environment.GetEnvironmentVariable(name) ?? "";
// A variable that is set but empty counts as unset and gives the fallback.
static string Pick(string variable, string fallback) => Env(variable) is { Length: > 0 } v ? v : fallback;

int port = 18400;
string? secretsFile = null;
for (int i = 0; i < args.Length; i++)
{
    // An option given last, without its value, fails this test and ends up in the unknown-argument
    // branch.
    if (args[i] == "--port" && i + 1 < args.Length)
    {
        // The increment consumes the value, so the message below quotes the value and not the
        // option. Port 0 is refused here, although HykbStandIn itself takes it as "any free port".
        if (!int.TryParse(args[++i], out port) || port is <= 0 or > 65535)
        {
            Console.Error.WriteLine($"stand-in: --port needs a port number from 1 to 65535, not '{args[i]}'");
            return 2;
        }
    }
    else if (args[i] == "--secrets" && i + 1 < args.Length) secretsFile = args[++i];
    else if (args[i] is "--help" or "-h")
    {
        Console.WriteLine("StandInServices [--port N] [--secrets FILE]");
        Console.WriteLine("  --port N        port on 127.0.0.1 (default 18400, the game's default service address)");
        Console.WriteLine($"  --secrets FILE  development secrets shared with the game (default: {DevSecrets.FileName} in the repository root)");
        Console.WriteLine("Environment variables win over the file: LEGIONS_HYKB_GIFT_TOKEN_PATTERN, LEGIONS_HYKB_VERSION_TOKEN_PATTERN,");
        Console.WriteLine("LEGIONS_HYKB_VERSION_KEY, LEGIONS_HYKB_SECURE_LEGIONS; also STANDIN_GAME_ID (default 100188),");
        Console.WriteLine("STANDIN_VERSION (default 1.0.1), STANDIN_FORCE (default 2).");
        return 0;
    }
    else
    {
        Console.Error.WriteLine($"stand-in: unknown argument '{args[i]}' (try --help)");
        return 2;
    }
}

// Looks for the repository only when --secrets was not given. With no root found the path stays
// null and the secrets are empty strings, leaving the environment variables as the only source.
secretsFile ??= DevSecrets.FindRepositoryRoot(AppContext.BaseDirectory) is { } root ? Path.Combine(root, DevSecrets.FileName) : null;
DevSecrets shared;
try { shared = secretsFile is null ? new DevSecrets("", "", "", "") : DevSecrets.LoadOrCreate(secretsFile); }
catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
{
    Console.Error.WriteLine($"stand-in: the development secrets cannot be used: {e.Message}");
    return 2;
}

HykbStandIn standIn;
// The listener opens inside the constructor, so a port in use shows up here as an IOException,
// before anything is seeded.
try
{
    standIn = new HykbStandIn(port)
    {
        GiftTokenPattern = Pick("LEGIONS_HYKB_GIFT_TOKEN_PATTERN", shared.GiftTokenPattern),
        VersionTokenPattern = Pick("LEGIONS_HYKB_VERSION_TOKEN_PATTERN", shared.VersionTokenPattern),
        VersionKey = Pick("LEGIONS_HYKB_VERSION_KEY", shared.VersionKey),
        Log = line => Console.WriteLine(DateTime.Now.ToString("HH:mm:ss ") + line),
    };
}
catch (IOException e)
{
    Console.Error.WriteLine($"stand-in: cannot listen on 127.0.0.1:{port} ({e.InnerException?.Message ?? e.Message}); is another stand-in running? Try --port N");
    return 2;
}
using (standIn)
{
    // The key is the game id that requests must name; the secret is compared with the "secure"
    // field of gift-code requests, while version and force flag are returned by the version
    // service.
    standIn.Games[Pick("STANDIN_GAME_ID", "100188")] = new StandInGame(Pick("LEGIONS_HYKB_SECURE_LEGIONS", shared.Secure), Pick("STANDIN_VERSION", "1.0.1"), Pick("STANDIN_FORCE", "2"));
    foreach (var code in new[] { "LEGIONS2020", "HYKBGIFT", "WELCOME666" }) standIn.Codes[code] = GiftCodeState.Open;
    // These two let a client see the refusals for an expired code (107) and one not yet open
    // (106).
    standIn.Codes["OLDCODE2019"] = GiftCodeState.Expired;
    standIn.Codes["SPRING2021"] = GiftCodeState.NotYetOpen;

    Console.WriteLine($"HYKB stand-in services on {standIn.BaseAddress} (gift codes: LEGIONS2020, HYKBGIFT, WELCOME666). Ctrl+C stops.");
    if (secretsFile is not null) Console.WriteLine($"Development secrets: {secretsFile} (a development build of the game reads the same file).");
    if (standIn.GiftTokenPattern.Length == 0 || standIn.VersionTokenPattern.Length == 0 || standIn.VersionKey.Length == 0)
        Console.WriteLine("Token patterns or version key missing: every request will be answered with token errors.");
    // Declared before the signal registrations, so it is disposed after them.
    using var done = new ManualResetEventSlim();
    void Stop(PosixSignalContext context)
    {
        // Suppresses the default termination, so the main thread wakes, leaves the using block and
        // disposes the server before exiting.
        context.Cancel = true;
        done.Set();
    }
    using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
    using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
    done.Wait();
}
return 0;
