/*
 * Hands the game definition to the platform's host.
 */
using MotoFlip;
using MotoFlip.Platform.Hosting;

// The host's result becomes the process exit code.
return GameHost.Run(args, new MotoFlipGame());
