/*
 * Takes its lives from the persistent GameManager once, when it starts.
 */
using Korvan.AMVC;
using Korvan.System;

/// <summary>The run's lives.</summary>
public class GameplayModel : Model<GameplayApplication>
{
    public int Life;

    protected override void Start() => Life = Persistent.Instance.GameManager.Lives;
}
