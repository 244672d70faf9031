using Hopfall.Server;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;

// dotnet run --project src/Hopfall.Server -- --Roles All --HttpPort 8080 --TcpPort 9001 --DatabasePath data/server.db --SigningKey ""
// Settings also come from the environment as HOPFALL_SERVER_<Name>.
var config = new ConfigurationBuilder()
    .AddEnvironmentVariables("HOPFALL_SERVER_")
    .AddCommandLine(args)
    .Build();
// Bound and checked before anything starts: a bad value stops the server with one line naming it.
// A provider of its own for the settings alone; the server builds its services afterwards.
#pragma warning disable ASP0000
using var settings = new ServiceCollection()
    .AddSingleton<IValidateOptions<ServerOptions>, ServerOptionsValidator>()
    .AddOptions<ServerOptions>().Bind(config).ValidateOnStart().Services
    .BuildServiceProvider();
#pragma warning restore ASP0000
ServerOptions options;
try { options = settings.GetRequiredService<IOptions<ServerOptions>>().Value; }
catch (Exception e) when (e is InvalidOperationException or OptionsValidationException)
{
    Console.Error.WriteLine("Hopfall server stopped: bad setting: " + (e is OptionsValidationException v ? string.Join("; ", v.Failures) : e.Message));
    return 2;
}
if (args.Contains("--help"))
{
    Console.WriteLine("Options (--Name value, or HOPFALL_SERVER_Name): --Roles Config,Main,Branch|All --Host 127.0.0.1 --HttpPort 8080 --TcpPort -1 --DatabasePath FILE --PostgresConnectionString CS --OperatorKey KEY --SigningKey KEY --OwnSigningKey true|false --AllowEmptySigningKey false --SecretKey KEY --KeyFile FILE --CertificateFile FILE --CertificateKeyFile FILE --CertificatePassword P --MainServerAddress URL --BranchServerAddress URL|host:port --SessionLifetimeHours 24 --RecordRetentionDays 0 --CleanupMinutes 10; limits: see src/Hopfall.Server/README.md");
    return 0;
}
GameServer server;
try { server = await GameServer.StartAsync(options); }
catch (Hopfall.Server.Storage.MigrationException e)
{
    Console.Error.WriteLine("Hopfall server stopped: " + e.Message);
    return 3;
}
catch (System.Data.Common.DbException e)
{
    Console.Error.WriteLine("Hopfall server stopped: the database cannot be reached: " + e.Message);
    return 4;
}
catch (Exception e) when (e is InvalidOperationException or InvalidDataException or IOException or UnauthorizedAccessException)
{
    // A setting that would leave the server open, or a key file it cannot read or write.
    Console.Error.WriteLine("Hopfall server stopped: " + e.Message);
    return 2;
}
await using var running = server;
Console.WriteLine($"Hopfall server ({options.Roles}) on {server.HttpAddress}" + (server.TcpAddress.Length > 0 ? $" and tcp {server.TcpAddress}" : "") + $", database {server.Store.Describe()}");
Console.Out.Flush();
await server.WaitForShutdownAsync();
return 0;
