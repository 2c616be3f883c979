-- Entry point: the script host runs this file, then calls Main().
Game = require "logic.Game"

function Main()
    Game.Start()
end
