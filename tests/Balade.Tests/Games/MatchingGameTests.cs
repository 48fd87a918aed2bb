/*
 * Tests the pairing game of ManageJeuAssociation, where the player selects a left entry and then a
 * right one, whose row is swapped into the place facing the left one. The constructor makes two
 * empty columns, and each test fills them through Columns before acting. Selections go through the
 * items or straight to the game, and validateChoice then colours the rows. Results are read from
 * the order of the row names and from the image colours.
 */
using Balade.Games;
using Balade.Platform;
using Balade.Platform.Scene;
using Balade.Platform.UI;
using Balade.Tests.Setters;

namespace Balade.Tests.Games;

/// <summary>Two columns whose rows are named by their key; each row holds one entry with an image and the item component.</summary>
public sealed class MatchingGameTests : IDisposable
{
    private readonly SetterScene _scene = new();
    private readonly ManageJeuAssociation _game;
    private readonly SceneObject _left;
    private readonly SceneObject _right;

    public MatchingGameTests()
    {
        var game = _scene.CreateUi("Jeu");
        _game = game.AddComponent<ManageJeuAssociation>();
        _left = _scene.CreateUi("Animaux", game);
        _right = _scene.CreateUi("Reponses", game);
        _game.mRootList1 = _left;
        _game.mRootList2 = _right;
    }

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void Choosing_a_right_entry_swaps_it_into_the_row_of_the_selected_left_one()
    {
        Columns("a b c d e", "a b c d e");

        // Left row 2 faces "c" and the chosen right row 4 is "e". The two right rows change
        // places, so "a b c d e" becomes "a b e d c", and the left column never moves.
        Item(_left, 2).selectList1();
        Assert.Equal(GameColors.Selected, Face(_left, 2));
        Assert.Equal([GameColors.Waiting, GameColors.Waiting, GameColors.Waiting, GameColors.Waiting], Faces(_left).Where((_, i) => i != 2));
        Item(_right, 4).selectList2();

        Assert.Equal("a b e d c", Names(_right));
        Assert.All(Faces(_left), c => Assert.Equal(GameColors.Neutral, c));
        // The selection ends with the swap, so the next right choice needs a new left one.
        Assert.Null(_game.mCurrentList1Selected);

        // The entry already facing it changes nothing.
        Item(_left, 0).selectList1();
        Item(_right, 0).selectList2();
        Assert.Equal("a b e d c", Names(_right));
    }

    [Fact]
    public void A_right_entry_with_no_left_one_selected_changes_nothing_and_a_second_left_choice_moves_the_selection()
    {
        Columns("a b c", "c a b");

        // With no left entry selected there is no row to swap into, so the order stays.
        Item(_right, 0).selectList2();
        Assert.Equal("c a b", Names(_right));

        Item(_left, 0).selectList1();
        // The second choice replaces the first: row 0 returns to the waiting colour and row 1
        // becomes the only selected one.
        Item(_left, 1).selectList1();
        Assert.Equal([GameColors.Waiting, GameColors.Selected, GameColors.Waiting], Faces(_left));
    }

    /// <summary>
    /// A row is right when both names at that position are equal. A left row with nothing facing it
    /// is wrong, as with "a b c d" against "a b", which gives G G R R and is not solved.
    /// </summary>
    [Theory]
    [InlineData("a b c", "a c b", "G R R")]
    [InlineData("a b c", "a b c", "G G G")]
    [InlineData("a b c", "c a b", "R R R")]
    [InlineData("a b c d", "a b", "G G R R")]
    [InlineData("a b", "b a c", "R R")]
    public void Validating_colours_each_row_by_whether_both_names_match(string left, string right, string colours)
    {
        Columns(left, right);

        _game.validateChoice();

        var expected = colours.Split(' ').Select(c => c == "G" ? GameColors.Right : GameColors.Wrong).ToList();
        Assert.Equal(expected, Faces(_left));
        // Both sides are cut to the shorter column. With 2 left and 3 right rows, only the first 2
        // right rows are compared, and the colour of the extra one is not checked.
        Assert.Equal(expected.Take(_right.ChildCount), Faces(_right).Take(expected.Count));
        Assert.Equal(colours == "G G G", _game.IsSolved());
    }

    [Fact]
    public void A_game_is_won_by_pairing_every_row_and_selecting_again_repaints_the_right_column()
    {
        Columns("vautour brebis lezard", "lezard vautour brebis");
        // Colours the whole right column first, so the neutral colour checked in the loop must
        // come from the new selection.
        _game.validateChoice();

        foreach (var (row, name) in new[] { (0, "vautour"), (1, "brebis"), (2, "lezard") })
        {
            Item(_left, row).selectList1();
            Assert.All(Faces(_right), c => Assert.Equal(GameColors.Neutral, c));
            // The position is looked up again on each pass because swaps move rows. "lezard
            // vautour brebis" becomes "vautour lezard brebis", then "vautour brebis lezard", and
            // the last pass picks an entry that is already in place.
            Item(_right, Names(_right).Split(' ').ToList().IndexOf(name)).selectList2();
        }

        _game.validateChoice();
        Assert.True(_game.IsSolved());
        Assert.All(Faces(_left).Concat(Faces(_right)), c => Assert.Equal(GameColors.Right, c));
    }

    [Fact]
    public void A_shorter_right_column_neither_breaks_selecting_nor_swaps_beyond_its_end()
    {
        Columns("a b c d", "b a");

        // Left row 3 has no right row facing it, so the choice of "b" gives a warning and no swap.
        // Selecting left row 0 and then right row 1 afterwards turns "b a" into "a b".
        Item(_left, 3).selectList1();
        Item(_right, 0).selectList2();
        Item(_left, 0).selectList1();
        Item(_right, 1).selectList2();
        _game.validateChoice();

        Assert.Equal("a b", Names(_right));
        Assert.Empty(_scene.Errors);
        Assert.Contains("ManageJeuAssociation.selectList2: no right row faces left row 3", _scene.Captured.Warnings);
        Assert.Equal([GameColors.Right, GameColors.Right, GameColors.Wrong, GameColors.Wrong], Faces(_left));
    }

    [Fact]
    public void Entries_of_the_wrong_column_or_of_no_column_are_refused()
    {
        Columns("a b", "b a");
        var stray = _scene.CreateUi("Stray").AddComponent<Image>();

        _game.selectList1(Item(_right, 0).GetComponent<Image>());
        _game.selectList1(stray);
        _game.selectList1(null);
        Assert.Null(_game.mCurrentList1Selected);

        Item(_left, 0).selectList1();
        _game.selectList2(Item(_left, 1).GetComponent<Image>());
        _game.selectList2(stray);
        Assert.Equal("b a", Names(_right));
        // Three refused left choices (wrong column, no column, null) and two refused right ones
        // give five errors.
        Assert.Equal(5, _scene.Errors.Count);

        // An item outside any game does nothing.
        _scene.CreateUi("Lone").AddComponent<ManageJeuAssociationItem>().selectList1();
    }

    /// <summary>
    /// Adds one row for each name, with the image and the item on a child entry. Rows are appended,
    /// so a second call in the same test would lengthen the columns.
    /// </summary>
    private void Columns(string left, string right)
    {
        foreach (var (column, names) in new[] { (_left, left), (_right, right) })
        {
            foreach (var name in names.Split(' '))
            {
                var row = _scene.CreateUi(name, column);
                var entry = _scene.CreateUi("Entry", row);
                entry.AddComponent<Image>();
                entry.AddComponent<ManageJeuAssociationItem>();
            }
        }
    }

    /// <summary>
    /// The row is a zero-based current position: after a swap in the right column the same number
    /// gives another entry.
    /// </summary>
    private static ManageJeuAssociationItem Item(SceneObject column, int row) =>
        column.GetChild(row).GetComponentInChildren<ManageJeuAssociationItem>()!;

    private static Color Face(SceneObject column, int row) => Item(column, row).GetComponent<Image>()!.Color;

    private static List<Color> Faces(SceneObject column) => [.. Enumerable.Range(0, column.ChildCount).Select(i => Face(column, i))];

    /// <summary>
    /// Joins the row names from top to bottom, in the same form that Columns takes, so an order can
    /// be compared as one string.
    /// </summary>
    private static string Names(SceneObject column) => string.Join(' ', column.Children.Select(c => c.Name));
}
