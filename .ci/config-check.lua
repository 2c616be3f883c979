-- Reads the shipped configuration through the script bindings: run by .ci/run with --headless --lua.
local T = ...
local c = T.Club[0]
local kit = T.TeamShirt[0]
local e = FormationEntry.New()
e.role = PlayerRole.GK
e:InitProp()
return T:GetBuildID(),
  T.Club.Count .. " clubs, first " .. c.ClubName .. " in league " .. c.LeagueID,
  rawequal(T:GetClubByID(c.ID), c),
  kit.ID .. ": " .. kit.BaseColor[0] .. "," .. kit.BaseColor[1] .. "," .. kit.BaseColor[2],
  T:GetClubByID(-1),
  tostring(e.role) .. " " .. e.addPropID.Count
