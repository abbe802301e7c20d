using Zorvane.Server;

// zorvane-server --Database "Host=...;Username=...;Database=..." [--urls http://127.0.0.1:5080] [--Workers N]
// [--AddressRequestsPerMinute N] [--PlayerRequestsPerMinute N] [--RegistrationsPerHour N] [--LoadTestTokensInPast true]
// (or the environment's ZORVANE_DATABASE): applies the schema's migrations, then serves the boards.
var config = new Microsoft.Extensions.Configuration.ConfigurationBuilder().AddCommandLine(args).AddEnvironmentVariables("ZORVANE_").Build();
var defaults = new ServerOptions();
var options = new ServerOptions
{
    ConnectionString = config["Database"] ?? "",
    Workers = int.TryParse(config["Workers"], out var w) && w >= 0 ? w : 1,
    AddressRequestsPerMinute = Setting("AddressRequestsPerMinute", defaults.AddressRequestsPerMinute),
    PlayerRequestsPerMinute = Setting("PlayerRequestsPerMinute", defaults.PlayerRequestsPerMinute),
    RegistrationsPerHour = Setting("RegistrationsPerHour", defaults.RegistrationsPerHour),
    LoadTestTokensInPast = string.Equals(config["LoadTestTokensInPast"], "true", StringComparison.OrdinalIgnoreCase),
};
var urls = config["urls"] ?? Environment.GetEnvironmentVariable("ASPNETCORE_URLS");
if (options.LoadTestTokensInPast && !ServerOptions.LoopbackOnly(urls))
{
    Console.Error.WriteLine($"zorvane-server: --LoadTestTokensInPast is for load tests on loopback only: give --urls with 127.0.0.1, [::1] or localhost (not {urls ?? "the default"})");
    return 2;
}
if (options.ConnectionString.Length == 0)
{
    Console.Error.WriteLine("zorvane-server: give the database: --Database \"Host=127.0.0.1;Port=5432;Username=zorvane;Database=zorvane\" (or ZORVANE_DATABASE)");
    return 2;
}
Log.MinimumConsoleLevel = Zorvane.Engine.Core.LogLevel.Warning;
try
{
    await ServerHost.RunAsync(ServerHost.Build(options, args: args));
}
catch (Exception e) when (e is Npgsql.NpgsqlException or InvalidOperationException)
{
    // At start: the database cannot be reached, or its schema is newer than this server's.
    Console.Error.WriteLine("zorvane-server: " + e.Message);
    return 1;
}
return 0;

int Setting(string name, int fallback) => int.TryParse(config[name], out var n) && n > 0 ? n : fallback;
