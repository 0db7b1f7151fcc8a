/*
 * Hands the arguments to ServerCommandLine and returns its result as exit code.
 */
using Zentrova.Server;

return await ServerCommandLine.RunAsync(args);
