// Runs BuildCommand on the arguments and returns its result as the exit code.
return ContentBuilder.BuildCommand.Run(args, Console.Out, Console.Error);
