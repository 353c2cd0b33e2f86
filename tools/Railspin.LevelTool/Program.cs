using Railspin.LevelTool;

var sw = System.Diagnostics.Stopwatch.StartNew();
var levels = Catalog.Generate(int.Parse(args[0]), s => new SysRandom2(s));
Console.WriteLine($"{sw.ElapsedMilliseconds} ms");
foreach (var l in levels)
{
    var s = l.Stats;
    Console.WriteLine($"{l.Plan.MapName,-9} {l.Plan.Island,-6} D={l.Plan.Difficulty:F2} {s.Rows}x{s.Cols} rot={s.Rotatable} cur={s.Curves} x={s.Crossings} clue={s.Clues} rounds={s.Rounds} nodes={s.SearchNodes} score={s.Score:F1}");
}
public sealed class SysRandom2(int seed) : IRandom
{
    private readonly Random _r = new(seed);
    public int Next(int maxExclusive) => _r.Next(maxExclusive);
    public double NextDouble() => _r.NextDouble();
}
