/*
 * Hands the arguments and console streams to AdminCommands and returns its exit code.
 */
using Mergolin.Admin;

return await AdminCommands.RunAsync(args, Console.Out, Console.Error);
