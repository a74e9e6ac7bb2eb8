/*
 * Starts ServerProgram with the console's streams; its awaited result becomes the process exit
 * code.
 */
using Korvanta.Server;

return await ServerProgram.RunAsync(args, Console.Out, Console.Error);
