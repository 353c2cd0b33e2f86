using System.Reflection;
using Railspin.Engine;

namespace Railspin.Game.Tests;

/// <summary>
/// The engine stops calling a behaviour's fixed tick or frame step once the empty base step has
/// run; a behaviour that called <c>base.Update()</c> from its own step would be dropped with it.
/// </summary>
public class BehaviourStepsTests
{
    private sealed class CallsTheBaseStep : Behaviour
    {
        public int Frames;

        protected override void Update()
        {
            base.Update();
            Frames++;
        }
    }

    private sealed class OwnStepOnly : Behaviour
    {
        protected override void Update()
        {
        }
    }

    private static readonly MethodInfo[] s_baseSteps =
    {
        typeof(Behaviour).GetMethod("Update", BindingFlags.Instance | BindingFlags.NonPublic)!,
        typeof(Behaviour).GetMethod("FixedUpdate", BindingFlags.Instance | BindingFlags.NonPublic)!,
    };

    /// <summary>The methods of behaviour types in <paramref name="types"/> whose code calls a base step directly.</summary>
    private static List<string> CallersOfTheBaseSteps(IEnumerable<Type> types)
    {
        var callers = new List<string>();
        const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static
            | BindingFlags.Public | BindingFlags.NonPublic;
        foreach (Type type in types.Where(t => t.IsSubclassOf(typeof(Behaviour))))
        {
            IEnumerable<MethodBase> methods = type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all));
            foreach (MethodBase method in methods)
            {
                byte[]? il = method.GetMethodBody()?.GetILAsByteArray();
                if (il == null)
                {
                    continue;
                }

                // Every "call" opcode (0x28) and its method token; a byte that only looks like one
                // resolves to nothing or to some other method.
                for (int i = 0; i + 4 < il.Length; i++)
                {
                    if (il[i] != 0x28)
                    {
                        continue;
                    }

                    try
                    {
                        MethodBase? callee = method.Module.ResolveMethod(BitConverter.ToInt32(il, i + 1),
                            type.IsGenericType ? type.GetGenericArguments() : null,
                            method.IsGenericMethod ? method.GetGenericArguments() : null);
                        if (callee != null && s_baseSteps.Contains(callee))
                        {
                            callers.Add($"{type.FullName}.{method.Name}");
                        }
                    }
                    catch (ArgumentException)
                    {
                    }
                }
            }
        }

        return callers;
    }

    [Fact]
    public void No_behaviour_of_the_engine_or_the_game_calls_an_empty_base_step()
    {
        Assert.Equal(new[] { typeof(CallsTheBaseStep).FullName + ".Update" },
            CallersOfTheBaseSteps(new[] { typeof(CallsTheBaseStep), typeof(OwnStepOnly) }));
        Type[] shipped = typeof(Behaviour).Assembly.GetTypes().Concat(typeof(Rotation).Assembly.GetTypes()).ToArray();
        Assert.Contains(shipped, t => t == typeof(Rotation));
        Assert.Empty(CallersOfTheBaseSteps(shipped));
    }
}
