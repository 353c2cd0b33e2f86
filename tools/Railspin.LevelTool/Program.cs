/*
 * Hands the arguments and both console streams to Cli.Run and returns its exit code.
 */
using Railspin.LevelTool;

return Cli.Run(args, Console.Out, Console.Error);
