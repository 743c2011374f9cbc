Console.Error.WriteLine("usage: PackageTool build|serve ..."); return 2;
