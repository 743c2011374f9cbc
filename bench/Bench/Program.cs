// Whole-run measurements have their own commands; everything else is BenchmarkDotNet.
if (args is ["downloads", .. var downloadOptions]) return await Bench.Downloads.DownloadRun.RunAsync(downloadOptions);
if (args is ["unzip", .. var rest]) return Bench.UnzipRun.Run(rest);
if (args is ["package-update", .. var options]) return await Bench.PackageUpdateRun.RunAsync(options);
if (args is ["bare-window", ..]) return BareWindow.Run();
BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Bench.PackageUpdateRun).Assembly).Run(args);
return 0;
