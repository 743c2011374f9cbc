if (args is ["unzip", .. var rest]) return Bench.UnzipRun.Run(rest);
if (args is ["package-update", .. var options]) return await Bench.PackageUpdateRun.RunAsync(options);
if (args is ["bare-window", ..]) return BareWindow.Run();
BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Bench.PackageUpdateRun).Assembly).Run(args);
return 0;
