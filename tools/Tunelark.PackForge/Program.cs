Console.Error.WriteLine("PackForge: not built yet."); return 1;
