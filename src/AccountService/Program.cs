/*
 * Reads the options, runs the service until SIGINT or SIGTERM arrives, then disposes it; bad
 * options end the process with code 2 and the usage text, a normal stop with 0.
 */
using System.Runtime.InteropServices;
using AccountService;
using AccountService.Hosting;

// The standalone account service, for deployments where many game servers and clients share one.
AccountServiceOptions options;
try
{
    options = StandaloneOptions.Read(args, Environment.GetEnvironmentVariable);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(StandaloneOptions.Usage);
    return 2;
}

// Continuing asynchronously keeps the shutdown from running inside the signal handler's call to
// TrySetResult.
var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
void RequestStop(PosixSignalContext context)
{
    // Suppresses the default termination, so that the service can be disposed first.
    context.Cancel = true;
    stop.TrySetResult();
}
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, RequestStop);
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, RequestStop);

await using (var service = await AccountServiceHost.StartAsync(options))
{
    foreach (var address in service.Addresses) Console.WriteLine("Listening on: " + address);
    await stop.Task;
}
return 0;
