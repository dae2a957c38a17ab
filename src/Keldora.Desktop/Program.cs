/*
 * Hands the arguments to CommandLine.Invoke with GameHost.Run; its result is returned.
 */
using Keldora.Desktop.Hosting;

return CommandLine.Invoke(args, GameHost.Run);
