using Pebbleworth.Engine;

/// <summary>
/// A rock: it counts down under a pie timer and, when the count runs out, explodes and destroys its tile for
/// one heart. A counting rock whose row leaves the play area explodes there too.
/// </summary>
public sealed class UpgradeRock : UpgradeBase
{
    public FloatingPieChart? _timer;
    public UpgradeTypes[] UpgradesToClear = Array.Empty<UpgradeTypes>();
    public UpgradeTypes[] Blockers = Array.Empty<UpgradeTypes>();
    public GameObject? ExplodeParticles;
    public GameObject? SpawnParts;
    public GameObject? ClenseParts;
    public Animator? anim;
    public int TurnsTilDestroy = 5;
    public int TurnCounter;

    public override void ApplyUpgradeToTile(Tile newTile)
    {
        TurnCounter = 0;
        UpgradeTile = newTile;
        JoinTicking();
        var anchor = TreeRenderers.Length > 0 && TreeRenderers[0].IsAlive() ? TreeRenderers[0].Transform : Transform;
        _timer = WorldSpaceUI.Instance.GetFreshPie(anchor, TurnCounter, TurnsTilDestroy, WorldSpaceUI.PieIcons.FullHeart);
        _timer.SetActiveSafe(true);
        SpawnParts.SetActiveSafe(true);
        newTile.TileTopSoil?.CancelTopSoil();
        if (TutorialManager.IsRunning && TutorialManager.Instance?.CurrentRound is { } round) SetTickLevel(round.PollutionCountForRound);
        SoundManager.Instance?.TriggerChordSound("BadThingAppearing");
    }

    public override void TickUpgradeTurn()
    {
        TurnCounter++;
        _timer?.UpdatePie(TurnCounter, TurnsTilDestroy, "");
        if (TurnCounter >= TurnsTilDestroy) ExplodeRock();
    }

    /// <summary>The strike: the tile becomes a hole and one heart is lost.</summary>
    public void ExplodeRock()
    {
        SoundManager.Instance?.PlaySoundOnce(AudioReferenceFile.Instance.SmallRockExplosion, "sfx", "");
        ShowAtPiece(ExplodeParticles);
        LeaveTicking();
        ReturnTimer();
        UpgradeTile?.DeleteTile();
        FractureColumnManager.instance?.FractureColumn(1f);
    }

    public override void AnimalPowerTile()
    {
        ReturnTimer();
        LeaveTicking();
        SoundManager.Instance?.TriggerChordSound("Fixing");
        UpgradeTile?.TileTopSoil?.FinalizeTopSoil(true);
        anim?.SetTrigger("Cleanup");
        if (UpgradeTile is not null) UpgradeTile.CurrentUpgradeType = UpgradeTypes.Hold;
        ShowAtPiece(ClenseParts);
        QuestManager.UpdateQuestProgress(QuestTypes.ThreatsFixed, 1);
        GameUI.GameplayUI.Current?.AddScore(15);
    }

    public override void SetUpgradeOutOfPlay()
    {
        if (_timer is not null) ExplodeRock();
        else anim?.SetTrigger("Cull");
    }

    public override void RemoveUpgradeFromTile()
    {
        LeaveTicking();
        ReturnTimer();
    }

    /// <summary>Turns left: the count done becomes the total less the level.</summary>
    public override void SetTickLevel(int level)
    {
        TurnCounter = TurnsTilDestroy - level;
        _timer?.UpdatePie(TurnCounter, TurnsTilDestroy, "");
    }

    /// <summary>Turns left before the rock explodes.</summary>
    public int TurnsLeft => TurnsTilDestroy - TurnCounter;

    private void ReturnTimer()
    {
        if (_timer is null) return;
        WorldSpaceUI.Instance.ReturnPieChart(_timer);
        _timer = null;
    }

    private void ShowAtPiece(GameObject? effect)
    {
        if (effect is null) return;
        effect.Transform.SetParent(Transform, false);
        effect.Transform.LocalPosition = System.Numerics.Vector3.Zero;
        effect.Transform.SetParent(null, true);
        effect.SetActive(true);
    }
}

/// <summary>
/// A hole: land destroyed. It hides the tile's body and top, cuts its neighbours' links to it (keeping its
/// own) and stays on the ticking list for as long as it exists; a hole behind the play area leaves the board
/// at the next end of turn.
/// </summary>
public sealed class UpgradeDryTile : UpgradeBase
{
    public ParticleSystem?[] WaterParticles = new ParticleSystem?[6];
    public ParticleSystem?[] EarthParticles = new ParticleSystem?[6];

    public override void ApplyUpgradeToTile(Tile newTile)
    {
        UpgradeTile = newTile;
        newTile.SetBodyRenderers(false);
        newTile.CurrentUpgradeType = UpgradeType;
        newTile.TileTopSoil?.FinalizeTopSoil(false);
        if (newTile.FlowerUpgrade is { } flower)
        {
            flower.RemoveUpgradeFromTile();
            ObjectPool.Instance?.ReturnUpgrade(flower);
            newTile.FlowerUpgrade = null;
        }
        JoinTicking();
        UpdateParticles();
        for (var i = 0; i < 6; i++)
        {
            var neighbour = newTile.SurroundingTiles[i];
            if (neighbour is null) continue;
            var back = TileKey.Opposite(i);
            if (neighbour.SurroundingTiles[back] == newTile) neighbour.SurroundingTiles[back] = null;
            neighbour.AOGroup?.UpdateAO();
        }
        newTile.AOGroup?.CullAO();
        foreach (var c in newTile.DryTileColliders)
            if (c.IsAlive()) c!.Enabled = false;
    }

    /// <summary>One edge effect toward each neighbour: water beside water, earth beside land.</summary>
    public void UpdateParticles()
    {
        for (var i = 0; i < 6; i++)
        {
            SetEmission(WaterParticles, i, false);
            SetEmission(EarthParticles, i, false);
        }
        var tile = UpgradeTile;
        if (tile is null) return;
        for (var i = 0; i < 6; i++)
        {
            var neighbour = tile.SurroundingTiles[i];
            if (neighbour is null || neighbour.CurrentUpgradeType == UpgradeTypes.DryTile) continue;
            if (neighbour.CurrentUpgradeType == UpgradeTypes.Water) SetEmission(WaterParticles, i, true);
            else SetEmission(EarthParticles, i, true);
        }
    }

    public override void TickUpgradeTurn()
    {
        UpdateParticles();
        if (UpgradeTile is { InPlay: false } tile) tile.ReturnTile();
    }

    public override void SetUpgradeOutOfPlay()
    {
        for (var i = 0; i < 6; i++)
        {
            SetEmission(WaterParticles, i, false);
            SetEmission(EarthParticles, i, false);
        }
    }

    public override void RemoveUpgradeFromTile()
    {
        UpgradeTile?.SetBodyRenderers(true);
        LeaveTicking();
        if (UpgradeTile is null) return;
        foreach (var c in UpgradeTile.DryTileColliders)
            if (c.IsAlive()) c!.Enabled = true;
    }

    private static void SetEmission(ParticleSystem?[] systems, int index, bool on)
    {
        if ((uint)index >= (uint)systems.Length || systems[index] is not { } ps || !ps.IsAlive()) return;
        if (on) ps.Play();
        else ps.Stop();
    }
}
