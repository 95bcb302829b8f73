/*
 * Hands the arguments to ServerProgram.RunAsync, whose result becomes the exit code.
 */
using QuotaRun.Server.Host;

return await ServerProgram.RunAsync(args);
