using System.Collections;
using System.Reflection;
using Barrage.Net.Hosting;
using Barrage.Net.Transport;
using Barrage.Server;
using Barrage.Server.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;

// Exit codes: see ExitCodes (0 stopped, 1 a port could not be opened or the network library lacks a member the server reaches, 2 bad usage, 3 Redis refused the server).
var environment = Environment.GetEnvironmentVariables().Cast<DictionaryEntry>()
    .Where(e => e.Key is string name && name.StartsWith(ServerCommandLine.EnvironmentPrefix, StringComparison.Ordinal))
    .ToDictionary(e => (string)e.Key, e => (string?)e.Value ?? "");
if (!ServerCommandLine.TryRead(args, environment, out var commandLine, out string error))
{
    Console.Error.WriteLine($"Barrage.Server: {error}");
    Console.Error.WriteLine(ServerCommandLine.Usage);
    return ExitCodes.BadUsage;
}
string version = typeof(ServerCommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
if (commandLine.ShowHelp)
{
    Console.WriteLine(ServerCommandLine.Help);
    return ExitCodes.Stopped;
}
if (commandLine.ShowVersion)
{
    Console.WriteLine($"Barrage.Server {version} (protocol version {commandLine.Settings.Version})");
    return ExitCodes.Stopped;
}

// The host reads no settings of its own: the server's come from its flags, its file and BARRAGE_ variables.
var builder = Host.CreateEmptyApplicationBuilder(new HostApplicationBuilderSettings { DisableDefaults = true, Args = [] });
builder.Services.AddSystemd();
builder.Logging.ClearProviders();
builder.Logging.SetMinimumLevel(LogLevel.Information);
builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
builder.Logging.AddConsole(console => console.FormatterName = commandLine.LogFormat == LogFormat.Json ? ConsoleFormatterNames.Json : ServerLogFormatter.Name);
builder.Logging.AddConsoleFormatter<ServerLogFormatter, ConsoleFormatterOptions>();
builder.Services.Configure<JsonConsoleFormatterOptions>(json =>
{
    json.UseUtcTimestamp = true;
    json.TimestampFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";
});
var exit = new ExitCodes();
builder.Services.AddSingleton(exit);
builder.Services.AddSingleton(services => new ServerLog(services.GetRequiredService<ILoggerFactory>().CreateLogger("Barrage.Server"), commandLine.LogAddresses));
builder.Services.AddSingleton<RoomServerService>();
builder.Services.AddHostedService(services => services.GetRequiredService<RoomServerService>());
// After AddSystemd, so it replaces the lifetime that would stop at the first SIGTERM.
builder.Services.AddSingleton<IHostLifetime, DrainingLifetime>();
if (commandLine.Admin is { } admin)
{
    builder.Services.AddHostedService(services => new AdminEndpoint(admin, services.GetRequiredService<RoomServerService>(),
        services.GetRequiredService<ILoggerFactory>(), services.GetRequiredService<ServerLog>(), services.GetRequiredService<IHostApplicationLifetime>()));
}
builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(10));

// The server's identity key: made at first start and kept, so players who pinned it meet the same server.
string identityPath = commandLine.IdentityKeyPath ?? ServerCommandLine.DefaultIdentityKeyPath;
ServerIdentity identity;
try
{
    identity = ServerIdentity.LoadOrCreate(identityPath);
}
catch (Exception failure) when (failure is InvalidDataException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"Barrage.Server: --identity-key: {failure.Message}");
    return ExitCodes.BadUsage;
}
commandLine = commandLine with { Settings = commandLine.Settings with { Identity = identity } };
builder.Services.AddSingleton(commandLine);

using var app = builder.Build();
var log = app.Services.GetRequiredService<ServerLog>();
log.Write(LogLevel.Information, "starting", ("version", version), ("protocol", commandLine.Settings.Version),
    ("pid", Environment.ProcessId));
log.Write(LogLevel.Information, "identity_key", ("fingerprint", identity.Fingerprint), ("file", identityPath),
    ("text", $"players may pin this server with --server HOST:{commandLine.Port}#{identity.Fingerprint}"));
try
{
    await app.RunAsync().ConfigureAwait(false);
}
catch (System.Net.Sockets.SocketException)
{
    return ExitCodes.PortUnavailable;
}
catch (AdminPortException)
{
    return ExitCodes.PortUnavailable;
}
catch (LibraryMismatchException)
{
    return ExitCodes.CannotStart;
}
return exit.Code;
