/*
 * Runs the server until shutdown and turns expected failures, such as bad settings or an address
 * in use, into one stderr line and exit code 2; other exceptions propagate.
 */
using Mergolin.Server;

try
{
    // Build itself throws ArgumentException when no database is configured, so it must stay inside
    // the try.
    await ServerApp.Build(args).RunAsync();
    // A database found unusable after the start (MigrationService) stops the server with 2.
    return Environment.ExitCode;
}
catch (Exception e) when (e is ArgumentException or Mergolin.Server.Data.SchemaException or Npgsql.NpgsqlException)
{
    Console.Error.WriteLine("mergolin-server: " + e.Message);
    return 2;
}
catch (IOException e) when (e.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException || e.Message.Contains("address already in use", StringComparison.OrdinalIgnoreCase))
{
    Console.Error.WriteLine("mergolin-server: cannot listen: " + e.Message);
    return 2;
}
