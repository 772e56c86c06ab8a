/*
 * Turns Lua functions into C# delegates and checks what crosses between the two sides in each
 * direction. Make defines the global f from a body, reads it back and converts it to the wanted
 * delegate type, so a test states only a body and a signature. A failing callback does not throw
 * to its caller, so those tests look at the default result and at what a LogRecorder caught.
 */
using Engine.Lua;

namespace Engine.Tests.Lua;

public delegate bool KeepGoing();

public delegate string Describe(int n, double x, bool flag, string text);

/// <summary>Script functions called as delegates: results converted as the signature says, failures logged, never thrown.</summary>
public sealed class LuaCallbackTests : IDisposable
{
    private readonly LuaEnv env = TestBinding.NewEnv();

    public void Dispose() => env.Dispose();

    /// <summary>
    /// The body finds its arguments in the varargs, so one template serves any number of
    /// parameters. Each call overwrites the global f.
    /// </summary>
    private T Make<T>(string body)
        where T : Delegate
    {
        env.DoString("function f(...) " + body + " end");
        return ((LuaFunction)env.GetGlobal("f")!).ToDelegate<T>();
    }

    [Fact]
    public void Plain_signatures_pass_values_both_ways_for_any_delegate_type()
    {
        Assert.Equal("7|2.5|true|名字", Make<Describe>("local n, x, b, s = ... return n .. '|' .. x .. '|' .. tostring(b) .. '|' .. s")(7, 2.5, true, "名字"));
        Assert.True(Make<KeepGoing>("return true")());
        Assert.False(Make<KeepGoing>("return nil")());
        Assert.Equal(long.MinValue, Make<Func<long, long>>("return ...")(long.MinValue));
        // Lua integers are signed 64-bit, so -1 has the same bits as 18446744073709551615 and
        // arrives as ulong.MaxValue.
        Assert.Equal(ulong.MaxValue, Make<Func<ulong>>("return -1")());
        Assert.Equal(3, Make<Func<double, int>>("return math.floor(...)")(3.7));
        Assert.Equal(0.5f, Make<Func<float>>("return 0.5")());
        Assert.Equal("12", Make<Func<string>>("return 12")());
        Assert.Null(Make<Func<string?>>("return nil")());
    }

    [Theory]
    [InlineData("return 'text'", "integer expected, got string")]
    [InlineData("return nil", "integer expected, got nil")]
    [InlineData("error('callback broke')", "callback broke")]
    public void A_failing_or_wrongly_typed_callback_is_logged_and_answers_the_default(string body, string logged)
    {
        using var log = new LogRecorder();
        Assert.Equal(0, Make<Func<int, int>>(body)(5));
        Assert.True(log.Has(LogLevel.Error, logged));
        // A further call must still work: the logged failure may not leave the state unusable.
        Assert.Equal(1L, env.DoString("return 1")[0]);
    }

    [Fact]
    public void Object_arguments_and_results_take_the_guarded_path()
    {
        var dog = new Dog { Name = "Rex" };
        Assert.Same(dog, Make<Func<Animal, Animal>>("return ...")(dog));
        using var log = new LogRecorder();
        // The number 5 cannot become an Animal, so the delegate answers null and the log names the
        // type.
        Assert.Null(Make<Func<Animal?>>("return 5")());
        Assert.True(log.Has(LogLevel.Error, "Animal"));
        Assert.Equal("Rex!", Make<Func<Animal, string, string>>("local a, s = ... return a.Name .. s")(dog, "!"));
        string? heard = null;
        Make<Action<Action<string>>>("local cb = ... cb('hi')")(s => heard = s);
        Assert.Equal("hi", heard);
    }
}
