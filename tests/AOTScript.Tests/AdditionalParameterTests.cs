/*
 * Checks how one value of any type is attached to a scene object and read back by a generic call.
 * The value travels through an AdditionalParameter component on the object, so several tests look
 * at the component as well as at the value. xUnit builds a new instance of the class for each test
 * case, which gives every case its own headless world, disposed afterwards. The cases cover
 * replacement, absence, copying, casts, an attached null and a destroyed component.
 */
using Engine;
using Testing;

namespace AOTScript.Tests;

public sealed class AdditionalParameterTests : IDisposable
{
    private readonly HeadlessWorld _world = new();

    public void Dispose() => _world.Dispose();

    private class Animal;

    private sealed class Cat : Animal;

    /// <summary>
    /// A mutable struct, so that a later change to the caller's variable would show if the stored
    /// value were not a copy.
    /// </summary>
    private struct Point
    {
        public int X;
    }

    [Fact]
    public void TheLastValueAttachedIsTheOneReadAndReadingLeavesItAttached()
    {
        var go = new SceneObject("A");
        AdditionalParameter.Additional(go, 12);
        AdditionalParameter.Additional(go, "text");
        Assert.Single(go.GetComponents<AdditionalParameter>());
        Assert.Equal("text", AdditionalParameter.Extract<string>(go));
        Assert.Equal("text", AdditionalParameter.Extract<string>(go));
        // The second value replaced the first, so the 12 is gone and a string cannot be unboxed as
        // an int.
        Assert.Throws<InvalidCastException>(() => AdditionalParameter.Extract<int>(go));
    }

    [Fact]
    public void AnObjectWithoutAValueGivesTheDefaultAndGetsNoComponent()
    {
        var go = new SceneObject("A");
        Assert.Equal(0, AdditionalParameter.Extract<int>(go));
        Assert.Null(AdditionalParameter.Extract<string>(go));
        Assert.Null(AdditionalParameter.Extract<int?>(go));
        // Reading must not add the component as a side effect.
        Assert.Null(go.GetComponent<AdditionalParameter>());
        Assert.Throws<NullReferenceException>(() => AdditionalParameter.Extract<int>(null!));
        Assert.Throws<NullReferenceException>(() => AdditionalParameter.Additional(null!, 1));
    }

    [Fact]
    public void ValuesAreCopiedAndObjectsShared()
    {
        var go = new SceneObject("A");
        var p = new Point { X = 1 };
        AdditionalParameter.Additional(go, p);
        p.X = 2;
        Assert.Equal(1, AdditionalParameter.Extract<Point>(go).X);

        var list = new List<int>();
        AdditionalParameter.Additional(go, list);
        list.Add(5);
        Assert.Same(list, AdditionalParameter.Extract<List<int>>(go));
    }

    /// <summary>
    /// A boxed value unboxes only to its own type, to the nullable of it, or between an enum and
    /// its underlying number type. So a boxed 12 reads as int? but not as long, and EWorkType.Chat
    /// reads as uint but not as int.
    /// </summary>
    public static TheoryData<object?, Type, bool> Conversions => new()
    {
        // stored value, type read, whether it reads
        { 12, typeof(long), false },
        { 12, typeof(int?), true },
        { 12L, typeof(int?), false },
        { ESceneLayer.Npc, typeof(int), true },
        { EWorkType.Chat, typeof(int), false },
        { EWorkType.Chat, typeof(uint), true },
        { 4, typeof(ESceneLayer), true },
        { new Cat(), typeof(Animal), true },
        { new Animal(), typeof(Cat), false },
        { null, typeof(string), true },
        { null, typeof(int?), true },
    };

    [Theory]
    [MemberData(nameof(Conversions))]
    public void ReadingConvertsOnlyAsAPlainCastDoes(object? stored, Type type, bool reads)
    {
        var go = new SceneObject("A");
        AdditionalParameter.Additional(go, stored);
        // The type is known only at run time, so the generic method is closed by reflection.
        // Invoke wraps what the method throws, which is why the inner exception is the one
        // checked.
        var extract = typeof(AdditionalParameter).GetMethod(nameof(AdditionalParameter.Extract))!.MakeGenericMethod(type);
        var call = () => extract.Invoke(null, [go]);
        if (reads) call();
        else Assert.IsType<InvalidCastException>(Assert.Throws<System.Reflection.TargetInvocationException>(call).InnerException);
    }

    [Fact]
    public void NothingAttachedReadsAsAPlainValueWithANullReferenceError()
    {
        var go = new SceneObject("A");
        AdditionalParameter.Additional<string?>(go, null);
        // An attached null differs from no value at all: unboxing null to a plain int throws,
        // while an object without the component gives 0.
        Assert.Throws<NullReferenceException>(() => AdditionalParameter.Extract<int>(go));
        Assert.Null(AdditionalParameter.Extract<string>(go));
    }

    [Fact]
    public void ADestroyedParameterIsReplacedByAFreshOne()
    {
        var go = new SceneObject("A");
        AdditionalParameter.Additional(go, 1);
        EngineObject.Destroy(go.GetComponent<AdditionalParameter>());
        _world.Frame();
        Assert.Equal(0, AdditionalParameter.Extract<int>(go));
        AdditionalParameter.Additional(go, 2);
        Assert.Equal(2, AdditionalParameter.Extract<int>(go));
    }
}
