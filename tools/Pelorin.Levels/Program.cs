/*
 * Runs the command on the console streams and returns its exit code.
 */
using Pelorin.Solver.Generation;
using Pelorin.Levels;

return LevelsCommand.Run(args, Console.Out, Console.Error);
