if (args is ["unzip", .. var rest]) return Bench.UnzipRun.Run(rest);
BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
