-- wrk -s changeusername.lua URL -- USERS_FILE [THREADS] : a new name a request, over the user list.
dofile((debug.getinfo(1, "S").source:sub(2):match("(.*/)") or "./") .. "common.lua")
wrk.path = "/game/pebblegap/changeusername"

local users, n, step, i, k

function init(args)
  users = read_users(args[1])
  n = #users
  step = tonumber(args[2] or "8")
  i = id
  k = 0
end

function request()
  if i > n then i = (i - 1) % step + 1 end
  k = k + 1
  local body = '{"UserID":"' .. users[i] .. '","UserName":"RUN' .. id .. 'X' .. (k % 100000) .. '"}'
  i = i + step
  return wrk.format(nil, nil, nil, body)
end
