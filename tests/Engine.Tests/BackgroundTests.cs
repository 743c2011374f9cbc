/*
 * Checks that Background.Run does its work on another thread and hands the outcome, a result or an
 * exception, to a callback on the thread that runs the frames. Each test keeps the world running
 * with RunUntilReal until its callback has set a variable, for at most ten seconds.
 */
using Engine;
using Testing;

namespace Engine.Tests;

public sealed class BackgroundTests : IDisposable
{
    private readonly HeadlessWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void TheResultArrivesOnTheMainThreadInALaterFrame()
    {
        var workThread = -1;
        int? doneThread = null;
        var result = 0;
        Background.Run(() =>
        {
            workThread = Environment.CurrentManagedThreadId;
            return 42;
        }, value =>
        {
            doneThread = Environment.CurrentManagedThreadId;
            result = value;
        }, _ => Assert.Fail("the work did not throw"));
        // Even if the work is already finished, its callback has to wait, since no frame has run
        // since the call.
        Assert.Null(doneThread);
        Assert.True(_world.RunUntilReal(() => doneThread is not null, TimeSpan.FromSeconds(10)));
        Assert.Equal(42, result);
        Assert.Equal(Environment.CurrentManagedThreadId, doneThread);
        Assert.NotEqual(doneThread, workThread);
    }

    [Fact]
    public void WhatTheWorkThrowsArrivesOnTheMainThreadInsteadOfTheResult()
    {
        var failure = new InvalidDataException("bad bytes");
        Exception? seen = null;
        int? thread = null;
        Background.Run<int>(() => throw failure, _ => Assert.Fail("the work threw"), ex =>
        {
            seen = ex;
            thread = Environment.CurrentManagedThreadId;
        });
        Assert.True(_world.RunUntilReal(() => seen is not null, TimeSpan.FromSeconds(10)));
        // The very exception object thrown by the work must arrive, not a copy or a wrapper.
        Assert.Same(failure, seen);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
    }
}
