-- The match module: the answers to the match setting's mode questions, from the chosen match definition, and
-- the module's match state. Every answer is a boolean, never nil.
local MatchModule = {}

-- Definition IDs for which each question is true; a question absent here is false for every definition.
MatchModule.trueFor = {
    IsTraining = { [13] = true },
    IsPractice = { [2] = true },
    IsFriendMatch = { [15] = true, [4] = true, [5] = true, [6] = true, [10] = true },
    IsChampionShip = { [1] = true, [17] = true },
    IsChallenge = { [9] = true },
    IsQualify = { [14] = true, [16] = true },
    IsSkipShowFinish = { [13] = true, [2] = true },
    IsFirstMatch = { [23] = true },
}

-- The questions the match setting asks, in its order.
MatchModule.questions = {
    "IsTraining", "IsSkipShowFinish", "IsShowFinishOnRolePlayEnd", "IsRolePlay", "IsQualify", "IsOnline",
    "IsPractice", "IsGamble", "IsFriendMatch", "IsFirstMatch", "IsChampionShip", "IsChallenge",
    "IfSendGoalEventToServer", "IfHaveMatchTask",
}

MatchModule.state = { matches = 0 }

local function defineId()
    if MatchSetting ~= nil and MatchSetting.Instance ~= nil then return MatchSetting.Instance.MatchDefineID end
    return 0
end

-- The answer for a definition ID, for the tests and the questions below.
function MatchModule.Answer(question, id)
    local ids = MatchModule.trueFor[question]
    return ids ~= nil and ids[id] == true
end

for _, question in ipairs(MatchModule.questions) do
    MatchModule[question] = function() return MatchModule.Answer(question, defineId()) end
end

-- A match the game server made: online whatever its definition.
function MatchModule.SetOnline(online)
    MatchModule.state.online = online == true
end

function MatchModule.IsOnline()
    return MatchModule.state.online == true or MatchModule.Answer("IsOnline", defineId())
end

-- A new session or a return to the menus: no match is under way.
function MatchModule.InitMatch(kind)
    MatchModule.state = { matches = MatchModule.state.matches, kind = kind }
end

-- Skipping to the end of a match simulates nothing offline.
function MatchModule.SimGameDataEx(minute, skipType) end

return MatchModule
