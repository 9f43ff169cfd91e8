using Tintline.Bench;

// The benchmarks by hand:
//   dotnet run -c Release --project bench/Tintline.Bench -- goals [--only GROUPS] [--all-levels]
//   dotnet run -c Release --project bench/Tintline.Bench -- physics [--steps N] [--batches]
// Without a name, the physics step (as before the goals came).
return args.Length > 0 && args[0] == "goals" ? Goals.Run(args[1..])
    : args.Length > 0 && args[0] == "physics" ? PhysicsBench.Run(args[1..])
    : PhysicsBench.Run(args);
