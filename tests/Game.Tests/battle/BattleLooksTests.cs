/*
 * Checks what a battle shows and plays around the board by reading component state: sprite names,
 * child counts, positions, scales and the history of audio sources. The class builds one fixture
 * per test case, as xUnit makes a new instance for each, with the real chain sound controller in
 * place of the recorder. Some tests call a look or sound method directly, after marking cells
 * where it needs them; others set something up and let frames carry it out.
 */
using System.Numerics;
using PuzzleBattle.Engine;
using PuzzleBattle.Engine.Audio;
using PuzzleBattle.Engine.UI;
using static PuzzleBattle.Game.Tests.battle.BoardPicture;

namespace PuzzleBattle.Game.Tests.battle;

/// <summary>The battle's looks and sounds around the board: chain digits, chain sounds, broken terrain, erase effects, neon and souls.</summary>
public sealed class BattleLooksTests : IDisposable
{
    private readonly BattleFixture _battle = new(configure: s => s.ComboSoundType = typeof(PuzzleComboSoundController));

    public void Dispose() => _battle.Dispose();

    /// <summary>
    /// The scale is 1 plus a tenth per full ten, held at 2: 11 has one ten and gives 1.1, 105 has
    /// ten and gives 2, and 999 would give 10.9 without the limit.
    /// </summary>
    [Theory]
    [InlineData(1, "1", 1f)]
    [InlineData(11, "11", 1.1f)]
    [InlineData(105, "105", 2f)]
    [InlineData(999, "999", 2f)]
    public void TheChainNumberShowsItsDigitsAndGrowsByATenthPerTen(int combo, string digits, float scale)
    {
        var text = new SceneObject("Chain").AddComponent<ComboChainText>();
        var images = new Image[6];
        for (var i = 0; i < 6; i++)
        {
            images[i] = GameScene.Child(text.SceneObject, "Digit" + i).AddComponent<Image>();
        }

        (text.num1ColorImage, text.num1WhiteImage, text.num10ColorImage, text.num10WhiteImage, text.num100ColorImage, text.num100WhiteImage) =
            (images[0], images[1], images[2], images[3], images[4], images[5]);
        for (var d = 0; d < 10; d++)
        {
            text.colorNumSprites[d] = new Sprite("c" + d, null, 0f, 0f, 10f, 10f);
            text.whiteNumSprites[d] = new Sprite("w" + d, null, 0f, 0f, 10f, 10f);
        }

        text.SetComboNum(combo);

        // Pairs run from hundreds to ones, so the text reads left to right; 11 leaves the hundreds
        // pair inactive and yields "11" twice, colour and white digit side by side.
        var shown = new[] { (images[4], images[5]), (images[2], images[3]), (images[0], images[1]) }
            .Where(p => p.Item1.SceneObject.ActiveSelf)
            .Select(p => $"{p.Item1.Sprite!.Name[1]}{p.Item2.Sprite!.Name[1]}")
            .ToArray();
        Assert.Equal(digits.Select(c => $"{c}{c}"), shown);
        Assert.Equal(scale, text.SceneObject.LocalScale.X, 3);
    }

    /// <summary>
    /// Past ten, a count ending in 1 plays the special clip on the main source, and 12 already
    /// gives the tenth clip on the special source.
    /// </summary>
    [Theory]
    [InlineData(0, "main:se_combo_01")]
    [InlineData(10, "main:se_combo_10")]
    [InlineData(11, "main:se_combo_special")]
    [InlineData(21, "main:se_combo_special")]
    [InlineData(12, "special:se_combo_10")]
    public void TheChainSoundFollowsTheChainCount(int combo, string expected)
    {
        var sound = _battle.Board.unitDeleteSound!;

        sound.Play(combo);

        var played = new[] { ("main", sound.source!), ("special", sound.specialSource!) }
            .SelectMany(s => s.Item2.History.Where(e => e.Action == AudioSourceAction.Play).Select(e => $"{s.Item1}:{e.Clip}"));
        Assert.Equal([expected], played);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void AChainSoundWithoutClipsPlaysNothingPastTheSpecialOne(int combo)
    {
        var sound = _battle.Board.unitDeleteSound!;
        sound.clips = [];

        sound.Play(combo);

        // With no clips, 1 is the first count past the list, as 11 is in the test above, so it
        // still gets the special clip; 2 finds nothing to play.
        string[] expected = combo == 1 ? ["se_combo_special"] : [];
        var played = sound.source!.History.Concat(sound.specialSource!.History).Where(e => e.Action == AudioSourceAction.Play).Select(e => $"{e.Clip}");
        Assert.Equal(expected, played);
    }

    [Fact]
    public void ErasedNeighboursShowJoinedBrokenPieces()
    {
        _battle.Load(Calm);
        var icon = _battle.Grid.GetPuzzleIcon(2, 3)!;
        var looks = icon.imageChanger!;
        _battle.Board.MarkingEraseMap(PuzzlePosition.ToBit(2, 3) | PuzzlePosition.ToBit(3, 3) | PuzzlePosition.ToBit(2, 4));

        looks.ChangeBreakedTerrain();

        Assert.Equal("ingame_terrain_break_" + looks.terrainIndex, looks.terrainImage!.Sprite!.Name);
        Assert.True(looks.rightFragmentImage!.Enabled);
        Assert.Equal("ingame_fragment_h_" + looks.terrainIndex, looks.rightFragmentImage.Sprite!.Name);
        Assert.True(looks.upFragmentImage!.Enabled);
        Assert.Equal("ingame_fragment_v_" + looks.terrainIndex, looks.upFragmentImage.Sprite!.Name);
        // Cell (3, 3) has a marked neighbour only on its left. Joining pieces belong to the left
        // or lower cell of a pair, so this one shows none.
        var lone = _battle.Grid.GetPuzzleIcon(3, 3)!.imageChanger!;
        lone.ChangeBreakedTerrain();
        Assert.False(lone.rightFragmentImage!.Enabled || lone.upFragmentImage!.Enabled);
        _battle.RunUntilRest();
    }

    [Fact]
    public void ASkillEraseEffectCrossesTheMarkedNeighboursAndAMissingOneDrawsNothing()
    {
        _battle.Load(Calm);
        var looks = _battle.Grid.GetPuzzleIcon(1, 1)!.imageChanger!;

        looks.CreateEraseEffect(99, true, true);
        Assert.Equal(0, looks.eraseEffectRoot!.ChildCount);
        Assert.False(looks.tileImage!.Enabled);

        looks.CreateEraseEffect(1, true, true);
        Assert.Equal(2, looks.eraseEffectRoot.ChildCount);
        // Sorted, because the order in which the two crossing strips are added is not part of the
        // check.
        var turned = Enumerable.Range(0, 2).Select(i => looks.eraseEffectRoot.GetChild(i).LocalEulerAngles.Z).Order().ToArray();
        Assert.Equal(0f, turned[0], 2);
        Assert.Equal(90f, turned[1], 2);
        Assert.True(looks.tileImage.Enabled);
        Assert.Equal("ingame_erase_tile", looks.tileImage.Sprite!.Name);

        _battle.Manager.FeverController.IsFever = true;
        _battle.Grid.GetPuzzleIcon(2, 2)!.imageChanger!.CreateEraseEffect(1, false, true);
        Assert.Equal("ingame_erase_tile_fever", _battle.Grid.GetPuzzleIcon(2, 2)!.imageChanger!.tileImage!.Sprite!.Name);
    }

    [Fact]
    public void ATappedFlashIconsMarkedCellsGetTheEraseEffectAndFeedTheFever()
    {
        _battle.Load(Calm);
        var erased = new[] { new PuzzlePosition(0, 0), new PuzzlePosition(1, 0), new PuzzlePosition(0, 1) };
        foreach (var cell in erased)
        {
            _battle.Board.MarkingEraseMap(cell);
        }

        // The three bits are joined into one mask. Cell (0, 0) is the corner of the L, with marked
        // cells on its right and above.
        _battle.Board.MarkingSkillEraseEffect(erased.Aggregate(0L, (m, c) => m | c.bit), 1);
        var corner = _battle.Grid.GetPuzzleIcon(0, 0)!.imageChanger!;
        _battle.Host.RunFrames(1);

        Assert.Equal(2, corner.eraseEffectRoot!.ChildCount); // a right and an upper neighbour
        _battle.RunUntilRest();
    }

    [Fact]
    public void TheNeonLightsRunInMirroredPairsAroundTheFrame()
    {
        var frame = _battle.Host.FindAll<FeverNeon>(true).Single();

        // 640 × 760 with 80 × 80 lights: 4 pairs along the top, 9 down the sides, 4 along the bottom.
        Assert.Equal(2 * (4 + 9 + 4), frame.Lights.Count);
        var positions = frame.Lights.Select(l => l.LocalPosition).ToArray();
        for (var i = 0; i < positions.Length; i += 2)
        {
            Assert.Equal(-positions[i].X, positions[i + 1].X);
        }

        // The frame is centred on the origin: its top edge is at 760 / 2 = 380, and the first
        // 80-wide light sits half its width, 40, from the middle. The last pair mirrors this on
        // the bottom edge.
        Assert.Equal(new Vector3(40f, 380f, 0f), positions[0]);
        Assert.Equal(new Vector3(40f, -380f, 0f), positions[^2]);
    }

    [Fact]
    public void ASoulFliesToItsPortraitAndGoesWhenItsParticleHasDiedOut()
    {
        _battle.Host.RunFrames(1);
        var portrait = _battle.Manager.UnitController.GameUnits[0];
        var soul = new SceneObject("Soul").AddComponent<SoulParticle>();
        soul.speed = 2f;
        soul.particle = soul.SceneObject.AddComponent<Engine.Animation.ParticleSystem>();
        soul.particle.Duration = 0.25f;
        soul.images = [soul.SceneObject.AddComponent<Image>()];

        soul.Initialize(101, Vector3.Zero);
        _battle.Host.RunFrames(15);
        // isDestroy is the soul's own flag for having arrived; IsDestroyed at the end tells that
        // the object itself has gone, which waits for the particle to die out.
        Assert.False(soul.isDestroy);
        _battle.Host.RunFrames(20);
        Assert.True(soul.isDestroy);
        Assert.False(soul.images[0].Enabled);
        Assert.Equal(portrait.bezierController!.points[^1].Position, soul.SceneObject.Position);
        var up = Vector3.Transform(Vector3.UnitY, soul.SceneObject.Rotation);
        // The flight starts at zero, so the end point is also the direction of travel; a dot
        // product above 0.99 allows about 8 degrees of error.
        var towards = Vector3.Normalize(portrait.bezierController.points[^1].Position);
        Assert.True(Vector3.Dot(up, towards) > 0.99f, $"{up} against {towards}");
        _battle.Host.RunFrames(30);
        Assert.True(soul.IsDestroyed);
    }

    [Fact]
    public void AReplacedSpriteSitsOnItsOwnPivot()
    {
        var image = new SceneObject("Unit").AddComponent<Image>();
        image.SceneObject.Rect.SizeDelta = new Vector2(100f, 80f);
        var replacer = image.SceneObject.AddComponent<AnimatorSpriteReplacer>();
        replacer.image = image;
        replacer.Replace("walk_1"); // nothing loaded yet
        Assert.Null(image.Sprite);

        replacer.sprites = [new Sprite("walk_0", null, 0f, 0f, 100f, 80f), new Sprite("walk_1", null, 0f, 0f, 100f, 80f, new Vector2(0.2f, 0.25f))];
        replacer.Replace("walk_1");
        _battle.Host.RunFrames(1);

        Assert.Equal("walk_1", image.Sprite!.Name);
        // The offset is the distance of the pivot from the centre times the size: (0.5 - 0.2) ×
        // 100 = 30 and (0.5 - 0.25) × 80 = 20.
        Assert.Equal(new Vector3(30f, 20f, 0f), image.SceneObject.LocalPosition);
        // An unknown name clears the picture instead of keeping the last one.
        replacer.Replace("missing");
        Assert.Null(image.Sprite);
    }
}
