using System.Reflection.Emit;

// The smallest program that shows why the game's builds run reflection interpreted. The runtime turns a
// reflection call made more than once (a property read, a constructor with arguments) into a generated
// invoke stub, kept in the type's reflection cache; that cache can be collected, and the stubs with it.
// Under the Windows compatibility layer we test the Windows build in, collecting such a stub stops the
// process with an internal runtime error; plain generated methods made with DynamicMethod and collected
// the same way do not. Linux runs all three modes clean (a Windows desktop has not been tried).
//
//   Hopfall.StubCheck plain [N]              DynamicMethods made, called and collected: clean everywhere
//   Hopfall.StubCheck stubs [N]              reflection invoke stubs collected: the layer's process dies
//   Hopfall.StubCheck stubs [N] --interpreted  the same calls with reflection interpreted: clean
var mode = args.Length > 0 ? args[0] : "stubs";
var n = args.Length > 1 && int.TryParse(args[1], out var v) ? v : 400;
if (args.Contains("--interpreted")) AppContext.SetSwitch("Switch.System.Reflection.ForceInterpretedInvoke", true);
Type[] kinds = { typeof(int), typeof(string), typeof(byte), typeof(long), typeof(double), typeof(char), typeof(Guid), typeof(DateTime) };
long sum = 0;
for (var i = 0; i < n; i++)
{
    if (mode == "plain")
    {
        var dm = new DynamicMethod("m" + i, typeof(int), new[] { typeof(int) });
        var il = dm.GetILGenerator();
        il.Emit(OpCodes.Ldarg_0);
        il.Emit(OpCodes.Ldc_I4, i);
        il.Emit(OpCodes.Add);
        il.Emit(OpCodes.Ret);
        sum += dm.CreateDelegate<Func<int, int>>()(1);
    }
    else
    {
        var t = typeof(List<>).MakeGenericType(kinds[i % kinds.Length]);
        for (var k = 0; k < 3; k++) sum += (int)t.GetProperty("Capacity")!.GetValue(Activator.CreateInstance(t, 4))!;
    }
    if (i % 50 == 0)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }
}
for (var k = 0; k < 4; k++)
{
    GC.Collect();
    GC.WaitForPendingFinalizers();
}
Console.WriteLine($"{mode}: {n} rounds made and collected, checksum {sum}");
