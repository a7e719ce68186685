/*
 * Turns the raw arguments into an AppOptions and hands it to a caller's delegate, whose return
 * value becomes the exit code. Invoke has Build assemble the parser, parses, and either prints the
 * faults or lets the library run the action. Checks run in layers during the parse: custom parsers
 * for numbers and addresses, validators for a single text value, then one validator on the root
 * for options that depend on others. So the delegate sees only a command line that passed them
 * all. A new option must be declared, listed in the root command and copied in the action.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Skidline.App;

/// <summary>The command line: every option with its help text.</summary>
internal static class CommandLine
{
    /// <summary>Parses and runs; a command line that cannot be read gets one line per fault and <see cref="GameApp.ExitBadInput"/>, without the help text.</summary>
    private const int MaxErrorChars = 300;

    /// <summary>
    /// The exit code is ExitBadInput when parsing found a fault, otherwise whatever the parsed
    /// action returns, normally the result of run. Both writers are passed in, so errors and the
    /// library's own output such as help go where the caller chooses, not straight to the console.
    /// </summary>
    public static int Invoke(string[] args, Func<AppOptions, int> run, TextWriter stdout, TextWriter stderr)
    {
        // Parsing already runs the custom parsers and validators, but not the action, so no part
        // of a game or server has started when the errors are examined.
        ParseResult parsed = Build(run).Parse(args);
        if (parsed.Errors.Count > 0)
        {
            // Two checks may report the same sentence; the ordinal Distinct prints it once, while
            // different faults keep a line of their own.
            foreach (string message in parsed.Errors.Select(static e => e.Message).Distinct(StringComparer.Ordinal))
            {
                // The messages quote what was typed: cut and escaped, a hostile value cannot flood or drive the terminal.
                stderr.WriteLine(Skidline.Engine.Logging.TerminalText.Escape(message, MaxErrorChars));
            }

            return GameApp.ExitBadInput;
        }

        // Reached only without errors. A normal command line gets to the action set in Build;
        // --help is answered by the library on stdout and never calls run.
        return parsed.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr });
    }

    /// <summary>
    /// Returns the parser without running anything; run is only captured for the action. The
    /// options are locals because validators and the action look results up by option instance, not
    /// by name, so the same objects must be declared, registered and read.
    /// </summary>
    public static RootCommand Build(Func<AppOptions, int> run)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window or GPU (tests, servers, scripted runs)." };
        // Nullable, so that absence differs from zero: --frames 0 yields 0, while leaving it out
        // yields null, which means no frame limit. The other int? options likewise leave their
        // defaults to the code that reads AppOptions.
        var frames = new Option<int?>("--frames") { HelpName = "N", Description = "Run N frames, then exit with code 0." };
        var screenshot = new Option<string?>("--screenshot") { HelpName = "FILE", Description = "Write a PNG of the window after the last frame to FILE." };
        var scene = new Option<string?>("--scene") { HelpName = "NAME", Description = "Start in the scene of this name." };
        var dataDir = new Option<string?>("--data-dir") { HelpName = "DIR", Description = "Keep settings and the log in DIR (default: $SKIDLINE_DATA_DIR, else $XDG_CONFIG_HOME/skidline, else ~/.config/skidline)." };
        var inputScript = new Option<string?>("--input-script") { HelpName = "FILE", Description = "Replay input from FILE: lines of '<seconds> <down|up> <KEY>' or '<seconds> pointer <x> <y> <down|up|move>'." };
        var seed = new Option<int?>("--seed") { HelpName = "N", Description = "Seed of the game's random source, to replay a run (default: from the clock; the log names the seed a run used)." };
        var hidden = new Option<bool>("--hidden-window") { Description = "Open the window unseen (for screenshots)." };
        var map = new Option<int?>("--map") { HelpName = "1|2|3", Description = "Start on this map with the car of --car, driving at once." };
        var car = new Option<int?>("--car") { HelpName = "N", Description = "Catalogue index of the car to drive on --map (0 to 59, default 0); once the run starts it is also stored as the player's choice." };
        var audioOut = new Option<string?>("--audio-out") { HelpName = "FILE", Description = "Write the sound to FILE (16-bit stereo WAV, in step with game time) instead of the sound card." };
        var telemetry = new Option<string?>("--telemetry") { HelpName = "FILE", Description = "Write one CSV row per physics step of the driven car to FILE (time, speed, rpm, gear, pedals, boost, slip, position, wheels on the ground)." };

        var plot = new Option<string?>("--plot") { HelpName = "FILE", Description = "When the run ends, draw speed, rpm, gear and slip against time from the --telemetry file into a PNG FILE." };
        var ghost = new Option<string?>("--ghost") { HelpName = "FILE", Description = "Replay the ghost in FILE (a best chain's run, kept in the data folder's ghosts) beside the car on the map." };
        var server = new Option<bool>("--server") { Description = "Run the room server headless (a dedicated server for the LAN or the internet); Ctrl+C stops it." };
        // The default shown here is help text only; without --port the value stays null and the
        // reader of AppOptions has to supply the port.
        var port = new Option<int?>("--port") { HelpName = "N", Description = $"UDP port of the room server (default {Skidline.Rooms.Server.ServerHost.DefaultPort}): the one --server or the game's own server binds, and the default for --connect." };
        var bind = new Option<System.Net.IPAddress?>("--bind") { HelpName = "ADDRESS", Description = "Address the room server listens on (default 127.0.0.1, this machine only); 0.0.0.0 lets the LAN or the internet in. Also for the server the game hosts itself." };
        var versionDoc = new Option<string?>("--version-doc") { HelpName = "FILE", Description = "With --server: serve FILE as the version document the game reads at start-up (HTTP on the same port number, TCP)." };
        var statusPort = new Option<int?>("--status-port") { HelpName = "N", Description = "With --server: answer HTTP on TCP port N at the --bind address: /health/live, /health/ready, /metrics (Prometheus), /status (JSON) and / (a page of the rooms and the last kicks). Off by default." };
        var statusBind = new Option<System.Net.IPAddress?>("--status-bind") { HelpName = "ADDRESS", Description = "With --status-port: the address the status port listens on (default: the --bind address), e.g. 127.0.0.1 for a server whose rooms face the internet." };
        // The dollar sign directly before the brace is literal text, so the help shows the
        // variable's name in shell style; the braces insert the name from the constant, which
        // keeps help and lookup in step.
        var statusToken = new Option<string?>("--status-token") { HelpName = "TOKEN", Description = $"With --status-port: /status and / answer only requests with 'Authorization: Bearer TOKEN' (default: ${Skidline.Rooms.Status.BearerToken.EnvironmentVariable}, else open); health and metrics stay open." };
        var wordList = new Option<string?>("--word-list") { HelpName = "FILE", Description = $"With --server: filter every nickname with the words in FILE, one a line (default: {Composition.OnlineRooms.ServerWordListFile} next to the server)." };
        var appVersion = new Option<string?>("--app-version") { HelpName = "V", Description = "With --server: refuse games that announce another version, telling their players to update." };
        var room = new Option<string?>("--room") { HelpName = "NAME", Description = $"Start in the lobby, go online and join the room NAME ('{Skidline.Game.Multiplayer.NetworkMenu.SceneNamePrefix}' and up to four characters), creating it on the stored map when it is not listed; logs each other player's car it sees." };
        var nick = new Option<string?>("--nick") { HelpName = "NAME", Description = "Play online under this nickname (stored as the player's)." };
        var advertise = new Option<string?>("--advertise") { HelpName = "HOST:PORT", Description = "With --server: the address games are sent to when their room lives on this server (behind NAT or a load balancer); default: the --bind address and --port." };
        var clusterSecret = new Option<string?>("--cluster-secret") { HelpName = "SECRET", Description = $"With --server: the secret (16 bytes or more) every server of one cluster signs and checks redirects with (default: ${Composition.ClusterSettings.SecretVariable})." };
        var cluster = new Option<string?>("--cluster") { HelpName = "redis://HOST:PORT|localhost[:PORT]", Description = "With --server: share one lobby with every server of the cluster, kept in Redis at HOST:PORT, or among processes on this machine (localhost: the server on silo port PORT, default 11111, is the first)." };
        var siloPort = new Option<int?>("--silo-port") { HelpName = "N", Description = "With --cluster: TCP port the servers of the cluster talk on (default 11111)." };
        var gatewayPort = new Option<int?>("--gateway-port") { HelpName = "N", Description = "With --cluster: TCP port cluster clients (tools, benches) connect to (default 30000)." };
        var capacity = new Option<int?>("--capacity") { HelpName = "N", Description = "With --cluster: players this server takes before the cluster places new rooms elsewhere (default: its connection limit)." };
        var connect = new Option<string?>("--connect") { HelpName = "HOST[:PORT]", Description = "Play online on this room server instead of hosting or joining one on this machine." };

        // Parsed here rather than checked in a validator: a validator also runs on a value that did not parse.
        map.CustomParser = r => WholeNumber(r, 1, 3, "--map must be 1, 2 or 3");
        // Both ends are included: 0 and 59 pass, 60 and -1 are refused. The sentence repeats the
        // range in words, so a change to the limits has to be made in both.
        car.CustomParser = r => WholeNumber(r, 0, 59, "--car must be a whole number from 0 to 59");
        frames.CustomParser = r => WholeNumber(r, 0, int.MaxValue, "--frames must be a whole number of 0 or more");
        // The range covers every int, so -1 is a valid seed; what fails is text that is no whole
        // number or one that overflows, such as 2147483648.
        seed.CustomParser = r => WholeNumber(r, int.MinValue, int.MaxValue, "--seed must be a whole number");
        // Starting at 1 refuses port 0, which would ask the operating system to pick a free port
        // that clients could not know in advance.
        port.CustomParser = r => WholeNumber(r, 1, 65535, "--port must be a whole number from 1 to 65535");
        statusPort.CustomParser = r => WholeNumber(r, 1, 65535, "--status-port must be a whole number from 1 to 65535");
        bind.CustomParser = r => Address(r, "--bind");
        statusBind.CustomParser = r => Address(r, "--status-bind");
        siloPort.CustomParser = r => WholeNumber(r, 1, 65535, "--silo-port must be a whole number from 1 to 65535");
        gatewayPort.CustomParser = r => WholeNumber(r, 1, 65535, "--gateway-port must be a whole number from 1 to 65535");
        capacity.CustomParser = r => WholeNumber(r, 1, 100_000, "--capacity must be a whole number from 1 to 100000");
        // The error text from the address parser is appended to the option's name, so it must read
        // on from there. Only validity is settled here: AppOptions keeps the typed text, and
        // ClusterRooms.Join parses it again when the server starts.
        cluster.Validators.Add(r =>
        {
            // Only a server given --cluster loads the cluster's assembly.
            string text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : string.Empty;
            if (!Composition.ClusterRooms.Valid(text, out string error))
            {
                r.AddError($"--cluster {Skidline.Rooms.Server.LogText.Escape(error)}");
            }
        });
        room.Validators.Add(r =>
        {
            string text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : string.Empty;
            string prefix = Skidline.Game.Multiplayer.NetworkMenu.SceneNamePrefix;
            // Ordinal, so case counts in the prefix. The length must exceed the prefix by one to
            // four: with a prefix of five characters, totals of 6 to 9 pass, while the bare prefix
            // and a total of 10 are refused.
            if (!text.StartsWith(prefix, StringComparison.Ordinal) || text.Length <= prefix.Length || text.Length > prefix.Length + 4)
            {
                r.AddError($"--room must be a room name as the lobby lists them, '{prefix}' and one to four characters, not '{text}'.");
            }
        });
        appVersion.Validators.Add(r =>
        {
            string text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : string.Empty;
            int max = Skidline.Rooms.Server.ServerConfig.MaxAppVersionBytes;
            // The limit counts UTF-8 bytes, not characters, so an accented letter uses two.
            // Comparing lengths before and after Trim finds outer spaces: "1.0 " shrinks from 4 to
            // 3 and is refused, but the inner space of "1.0 beta" is allowed.
            if (text.Trim().Length != text.Length || text.Length == 0 || System.Text.Encoding.UTF8.GetByteCount(text) > max || text.Any(char.IsControl))
            {
                // The cut comes before the escaping, so it cannot split an escape sequence: a text
                // of 70 characters is quoted as its first 64 and three dots.
                r.AddError($"--app-version must be 1 to {max} bytes of printable text without surrounding spaces, not '{Skidline.Rooms.Server.LogText.Escape(text.Length > 64 ? text[..64] + "..." : text)}'.");
            }
        });
        nick.Validators.Add(r =>
        {
            string text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : string.Empty;
            // Unlike --app-version, this counts UTF-16 units rather than bytes and accepts
            // surrounding spaces, as long as something other than white space remains.
            if (text.Trim().Length == 0 || text.Length > Skidline.Game.Multiplayer.NetworkMenu.MaxNameLength || text.Any(char.IsControl))
            {
                r.AddError($"--nick must be 1 to {Skidline.Game.Multiplayer.NetworkMenu.MaxNameLength} printable characters, not '{text}'.");
            }
        });
        connect.Validators.Add(r =>
        {
            string text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : string.Empty;
            // Used purely as a test: the parsed host and port are dropped and AppOptions carries
            // the text as typed. The default port only lets a bare HOST parse.
            if (Composition.OnlineRooms.ParseServer(text, Skidline.Rooms.Server.ServerHost.DefaultPort) is null)
            {
                r.AddError($"--connect must be HOST or HOST:PORT (port 1 to 65535), not '{text}'.");
            }
        });

        advertise.Validators.Add(r =>
        {
            string text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : string.Empty;
            // The helper returns a whole sentence that already names the option, so nothing is put
            // before it. It refuses unreadable text as well as a host that only means any address
            // of this machine.
            if (Composition.ClusterSettings.AdvertiseProblem(text) is { } problem)
            {
                r.AddError(problem);
            }
        });
        clusterSecret.Validators.Add(r =>
        {
            string text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : string.Empty;
            // Checks only a secret typed on the command line; one from the environment is checked
            // by ClusterSettings.Apply through the same helper, hence the source argument. The
            // minimum is in UTF-8 bytes: 15 ASCII characters fail, 16 pass. The message does not
            // quote the secret.
            if (Composition.ClusterSettings.SecretProblem(text, "--cluster-secret") is { } problem)
            {
                r.AddError(problem);
            }
        });

        // An option missing from this list is unknown to the parser, even if it is declared above
        // and read in the action.
        var root = new RootCommand("Skidline: a stunt-car driving game.")
        {
            headless, frames, screenshot, scene, dataDir, inputScript, seed, hidden, audioOut, map, car, telemetry, plot,
            server, port, bind, advertise, clusterSecret, connect, versionDoc, statusPort, statusBind, statusToken, wordList, appVersion, room, nick, ghost,
            cluster, siloPort, gatewayPort, capacity,
        };
        // Rules between options sit on the root because an option's own validator cannot report
        // that a different option is absent. GetResult is null when an option was not given, so
        // these tests look at presence, not value. The ifs are independent: --plot without
        // --telemetry together with --status-token without --status-port gives two errors.
        root.Validators.Add(r =>
        {
            if (r.GetResult(plot) is not null && r.GetResult(telemetry) is null)
            {
                r.AddError("--plot draws the run's telemetry; give --telemetry FILE too.");
            }

            if (r.GetResult(statusPort) is not null && r.GetResult(server) is null)
            {
                r.AddError("--status-port is the dedicated server's HTTP status port; give --server too.");
            }

            // Asks only for --status-port, since the check above ties that one to --server. With
            // --status-token and --status-port but no --server, the user therefore gets a single
            // error, about --server.
            if ((r.GetResult(statusToken) is not null || r.GetResult(statusBind) is not null) && r.GetResult(statusPort) is null)
            {
                r.AddError("--status-token and --status-bind are for the status port; give --status-port N too.");
            }

            if ((r.GetResult(advertise) is not null || r.GetResult(clusterSecret) is not null) && r.GetResult(server) is null)
            {
                r.AddError("--advertise and --cluster-secret are for a dedicated server; give --server too.");
            }

            if (r.GetResult(cluster) is not null && r.GetResult(server) is null)
            {
                r.AddError("--cluster joins a dedicated server to the cluster; give --server too.");
            }

            // The same chain as for the status port: these three need --cluster, and --cluster in
            // turn needs --server.
            if ((r.GetResult(siloPort) is not null || r.GetResult(gatewayPort) is not null || r.GetResult(capacity) is not null) && r.GetResult(cluster) is null)
            {
                r.AddError("--silo-port, --gateway-port and --capacity are for a server in a cluster; give --cluster too.");
            }

            if (r.GetResult(appVersion) is not null && r.GetResult(server) is null)
            {
                r.AddError("--app-version is the version a dedicated server requires; give --server too.");
            }
        });
        // Runs from Invoke on the parse result, never during parsing. Options not given come out
        // as null, or false for the flags, and the int from run is passed back as the exit code.
        root.SetAction(result => run(new AppOptions
        {
            Headless = result.GetValue(headless),
            Frames = result.GetValue(frames),
            Screenshot = result.GetValue(screenshot),
            Scene = result.GetValue(scene),
            DataDir = result.GetValue(dataDir),
            InputScript = result.GetValue(inputScript),
            Seed = result.GetValue(seed),
            HiddenWindow = result.GetValue(hidden),
            AudioOut = result.GetValue(audioOut),
            Map = result.GetValue(map),
            Car = result.GetValue(car),
            Telemetry = result.GetValue(telemetry),
            Plot = result.GetValue(plot),
            Server = result.GetValue(server),
            Port = result.GetValue(port),
            Bind = result.GetValue(bind),
            Connect = result.GetValue(connect),
            Advertise = result.GetValue(advertise),
            ClusterSecret = result.GetValue(clusterSecret),
            VersionDoc = result.GetValue(versionDoc),
            StatusPort = result.GetValue(statusPort),
            StatusToken = result.GetValue(statusToken),
            StatusBind = result.GetValue(statusBind),
            WordList = result.GetValue(wordList),
            AppVersion = result.GetValue(appVersion),
            Room = result.GetValue(room),
            Nick = result.GetValue(nick),
            Ghost = result.GetValue(ghost),
            Cluster = result.GetValue(cluster),
            SiloPort = result.GetValue(siloPort),
            GatewayPort = result.GetValue(gatewayPort),
            Capacity = result.GetValue(capacity),
        }));
        return root;
    }

    /// <summary>
    /// Custom parser for the address options. It takes literal IPv4 or IPv6 addresses only and does
    /// no name lookup, so "localhost" is refused while "::1" is accepted.
    /// </summary>
    private static System.Net.IPAddress? Address(ArgumentResult r, string option)
    {
        string text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : string.Empty;
        if (System.Net.IPAddress.TryParse(text, out System.Net.IPAddress? address))
        {
            return address;
        }

        r.AddError($"{option} must be an IP address such as 127.0.0.1 or 0.0.0.0, not '{text}'.");
        // Null is also what an absent option gives, so it is the error added above, not this
        // value, that keeps the run from starting.
        return null;
    }

    /// <summary>
    /// Custom parser shared by the whole-number options; min and max are inclusive, and rule is the
    /// start of the error sentence, without a full stop because the quoted input follows it.
    /// </summary>
    private static int? WholeNumber(ArgumentResult r, int min, int max, string rule)
    {
        string text = r.Tokens.Count > 0 ? r.Tokens[^1].Value : string.Empty;
        // Only a leading sign is allowed, in the invariant culture, so the user's locale has no
        // effect: "+5" reads as 5, while "1,000", "5.0" and " 5" fail. Overflow and missing text
        // make TryParse return false, so they end in the same message as a number out of range.
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max)
        {
            return n;
        }

        r.AddError($"{rule}, not '{text}'.");
        return null;
    }
}
