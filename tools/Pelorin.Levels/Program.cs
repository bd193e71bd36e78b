using Pelorin.Levels;

return LevelsCommand.Run(args, Console.Out, Console.Error);
