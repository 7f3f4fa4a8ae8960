/*
 * Runs the server until shutdown and returns 0, or 2 for the exception types caught here; others
 * propagate.
 */
using Mergolin.Server;

try
{
    await ServerApp.Build(args).RunAsync();
    return 0;
}
catch (Exception e) when (e is ArgumentException or Mergolin.Server.Data.SchemaException or Npgsql.NpgsqlException)
{
    Console.Error.WriteLine("mergolin-server: " + e.Message);
    return 2;
}
