Console.Error.WriteLine("Benchmarks: none yet."); return 1;
