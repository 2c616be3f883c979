-- Entry point: the script host runs this file, then calls Main().
Game = require "logic.Game"
Network = require "logic.Network"

function Main()
    Game.Start()
end
