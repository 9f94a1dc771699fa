/*
 * Hands the command-line arguments to BenchMain.Run and returns its result as the exit code.
 */
using MotoFlip.Bench;

return BenchMain.Run(args);
